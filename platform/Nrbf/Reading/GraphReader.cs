using System.Collections;
using System.Formats.Nrbf;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using Nrbf.Types;

namespace Nrbf.Reading;

/// <summary>Turns the records decoded by <see cref="NrbfDecoder"/> into objects, building only allowed types.</summary>
/// <remarks>
/// Objects are created without running constructors, as the platform serializer does, and registered before their
/// members are filled so that shared and cyclic references resolve to the same instance. Dictionaries are filled
/// last, when every key is complete. Single use.
/// </remarks>
internal sealed class GraphReader
{
    private static readonly MethodInfo s_fillList = typeof(GraphReader).GetMethod(nameof(FillList), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly AllowList _allowed;
    private readonly NrbfReadOptions _options;
    private readonly Dictionary<SerializationRecordId, object> _objects = [];
    private readonly Dictionary<TypeName, Type> _resolved = new(ReferenceEqualityComparer.Instance);
    private readonly List<(IDictionary Target, Array? Pairs)> _dictionaries = [];

    public GraphReader(AllowList allowed, NrbfReadOptions options)
    {
        _allowed = allowed;
        _options = options;
    }

    public object? Read(SerializationRecord root)
    {
        // The root may be any allowed type; the caller decides what a root of another type means.
        var result = MapRecord(root, typeof(object), 0);
        foreach (var (target, pairs) in _dictionaries)
        {
            Populate(target, pairs);
        }
        return result;
    }

    private object? MapValue(object? raw, Type expected, int depth)
    {
        switch (raw)
        {
            case null:
                if (expected.IsValueType && Nullable.GetUnderlyingType(expected) is null)
                {
                    throw Malformed($"A null stands where a '{expected}' value is required.");
                }
                return null;
            case SerializationRecord record:
                return MapRecord(record, expected, depth);
            default:
                return Check(raw, expected);
        }
    }

    private object? MapRecord(SerializationRecord record, Type expected, int depth)
    {
        switch (record)
        {
            case PrimitiveTypeRecord primitive:
                return MapValue(primitive.Value, expected, depth);
            case ClassRecord or ArrayRecord:
                break;
            default:
                if (record.RecordType is SerializationRecordType.ObjectNull or SerializationRecordType.ObjectNullMultiple or SerializationRecordType.ObjectNullMultiple256)
                {
                    return MapValue(null, expected, depth);
                }
                throw Malformed($"Unexpected record {record.RecordType}.");
        }
        if (_objects.TryGetValue(record.Id, out var existing))
        {
            return Check(existing, expected);
        }
        if (depth >= _options.MaxDepth)
        {
            throw new NrbfException(NrbfError.LimitExceeded, $"The payload nests deeper than {_options.MaxDepth} levels.");
        }
        var type = Resolve(record.TypeName);
        if (!Assignable(expected, type))
        {
            throw Malformed($"A '{type}' stands where a '{expected}' is required.");
        }
        var shape = TypeShape.For(type);
        return shape.Kind switch
        {
            ShapeKind.Array => MapArray(AsArray(record), shape, depth + 1),
            ShapeKind.List => MapList(AsClass(record), shape, depth + 1),
            ShapeKind.Dictionary => MapDictionary(AsClass(record), shape, depth + 1),
            ShapeKind.Enum => MapEnum(AsClass(record), shape),
            ShapeKind.Object => Register(record, new object()),
            ShapeKind.Record => MapClass(AsClass(record), shape, depth + 1),
            _ => throw Malformed($"Type '{type}' cannot be read from a record."),
        };
    }

    private object MapClass(ClassRecord record, TypeShape shape, int depth)
    {
        var instance = RuntimeHelpers.GetUninitializedObject(shape.Type);
        if (!shape.Type.IsValueType)
        {
            Register(record, instance);
        }
        foreach (var name in record.MemberNames)
        {
            if (!shape.MemberIndex.TryGetValue(name, out var index))
            {
                throw Malformed($"Type '{shape.Type}' has no member '{name}'.");
            }
            var member = shape.Members[index];
            var value = MapValue(record.GetRawValue(name), member.Type, depth);
            member.Field!.SetValue(instance, value);
        }
        return instance;
    }

    private object MapEnum(ClassRecord record, TypeShape shape)
    {
        var underlying = Enum.GetUnderlyingType(shape.Type);
        if (record.MemberNames.Count() != 1 || !record.HasMember("value__"))
        {
            throw Malformed($"Enum '{shape.Type}' must have exactly the member 'value__'.");
        }
        return Enum.ToObject(shape.Type, Check(record.GetRawValue("value__"), underlying)!);
    }

    private object MapArray(ArrayRecord record, TypeShape shape, int depth)
    {
        if (record.Rank != 1)
        {
            throw Malformed("Only single-dimensional arrays are read.");
        }
        var length = record.Lengths[0];
        if (length > _options.MaxArrayLength)
        {
            throw new NrbfException(NrbfError.LimitExceeded, $"An array of {length} elements exceeds the limit of {_options.MaxArrayLength}.");
        }
        var elementType = shape.ElementType!;
        if (shape.ElementPrimitive != Format.PrimitiveCode.None || elementType == typeof(string))
        {
            Array values;
            try
            {
                values = record.GetArray(shape.Type);
            }
            catch (InvalidOperationException exception)
            {
                throw Malformed(exception.Message, exception);
            }
            return Register(record, values);
        }
        if (record is not SZArrayRecord<SerializationRecord> elements)
        {
            throw Malformed($"Array of '{elementType}' is not an array of records.");
        }
        var array = Array.CreateInstance(elementType, length);
        Register(record, array);
        var items = elements.GetArray();
        for (var i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i] is null ? MapValue(null, elementType, depth) : MapRecord(items[i]!, elementType, depth), i);
        }
        return array;
    }

    private object MapList(ClassRecord record, TypeShape shape, int depth)
    {
        var list = Activator.CreateInstance(shape.Type)!;
        Register(record, list);
        foreach (var name in record.MemberNames)
        {
            if (name is not ("_items" or "_size" or "_version"))
            {
                throw Malformed($"A list has no member '{name}'.");
            }
        }
        var items = (Array?)MapValue(record.GetRawValue("_items"), shape.ElementType!.MakeArrayType(), depth);
        var size = (int)Check(record.GetRawValue("_size"), typeof(int))!;
        if (size < 0 || size > (items?.Length ?? 0))
        {
            throw Malformed($"A list claims {size} items but holds room for {items?.Length ?? 0}.");
        }
        if (items is not null)
        {
            s_fillList.MakeGenericMethod(shape.ElementType!).Invoke(null, [list, items, size]);
        }
        return list;
    }

    private static void FillList<T>(List<T> list, T[] items, int size)
    {
        list.Capacity = items.Length;
        list.AddRange(new ArraySegment<T>(items, 0, size));
    }

    private object MapDictionary(ClassRecord record, TypeShape shape, int depth)
    {
        var dictionary = (IDictionary)Activator.CreateInstance(shape.Type)!;
        Register(record, dictionary);
        foreach (var name in record.MemberNames)
        {
            if (name is not ("Version" or "Comparer" or "HashSize" or "KeyValuePairs"))
            {
                throw Malformed($"A dictionary has no member '{name}'.");
            }
        }
        if (record.GetRawValue("Comparer") is not ClassRecord comparer || !_allowed.IsDefaultComparer(comparer.TypeName, shape.KeyType!))
        {
            throw new NrbfException(NrbfError.TypeRefused, $"A dictionary of '{shape.Type}' must use the default key comparer.");
        }
        Array? pairs = null;
        if (record.HasMember("KeyValuePairs"))
        {
            pairs = (Array?)MapValue(record.GetRawValue("KeyValuePairs"), shape.PairArrayType!, depth);
        }
        _dictionaries.Add((dictionary, pairs));
        return dictionary;
    }

    private static void Populate(IDictionary target, Array? pairs)
    {
        if (pairs is null)
        {
            return;
        }
        var shape = TypeShape.For(pairs.GetType().GetElementType()!);
        var keyField = shape.Members[shape.MemberIndex["key"]].Field!;
        var valueField = shape.Members[shape.MemberIndex["value"]].Field!;
        foreach (var pair in pairs)
        {
            var key = keyField.GetValue(pair) ?? throw Malformed("A dictionary entry has a null key.");
            if (target.Contains(key))
            {
                throw Malformed($"A dictionary holds the key '{key}' twice.");
            }
            target.Add(key, valueField.GetValue(pair));
        }
    }

    private Type Resolve(TypeName name)
    {
        if (!_resolved.TryGetValue(name, out var type))
        {
            type = _allowed.Resolve(name);
            _resolved.Add(name, type);
        }
        return type;
    }

    private object Register(SerializationRecord record, object value)
    {
        _objects[record.Id] = value;
        return value;
    }

    private static object? Check(object? value, Type expected)
    {
        if (value is null || Assignable(expected, value.GetType()))
        {
            return value;
        }
        throw Malformed($"A '{value.GetType()}' stands where a '{expected}' is required.");
    }

    private static bool Assignable(Type expected, Type actual) =>
        expected.IsAssignableFrom(actual) || Nullable.GetUnderlyingType(expected) == actual;

    private static ClassRecord AsClass(SerializationRecord record) =>
        record as ClassRecord ?? throw Malformed($"Expected a class record, found {record.RecordType}.");

    private static ArrayRecord AsArray(SerializationRecord record) =>
        record as ArrayRecord ?? throw Malformed($"Expected an array record, found {record.RecordType}.");

    private static NrbfException Malformed(string message, Exception? inner = null) =>
        new(NrbfError.Malformed, "The payload is not a readable object graph: " + message, inner);
}
