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
    private readonly AllowList _allowed;
    private readonly NrbfReadOptions _options;
    private readonly Dictionary<SerializationRecordId, object> _objects = [];
    private readonly Dictionary<TypeName, Type> _resolved = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TypeName, TypeShape.Member[]> _plans = new(ReferenceEqualityComparer.Instance);
    private readonly List<(IDictionary Target, List<KeyValuePair<object, object?>> Pairs)> _dictionaries = [];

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
            throw NrbfException.NestsTooDeep(_options.MaxDepth);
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
        foreach (var member in PlanFor(record, shape))
        {
            member.Setter(instance, MapValue(record.GetRawValue(member.Name), member.Type, depth));
        }
        return instance;
    }

    /// <summary>The members a record carries, checked once per record layout: every name must be a member of the type.</summary>
    private TypeShape.Member[] PlanFor(ClassRecord record, TypeShape shape)
    {
        if (!record.MemberNames.TryGetNonEnumeratedCount(out var count))
        {
            count = record.MemberNames.Count();
        }
        if (_plans.TryGetValue(record.TypeName, out var plan) && plan.Length == count)
        {
            return plan;
        }
        var members = new List<TypeShape.Member>(count);
        foreach (var name in record.MemberNames)
        {
            if (!shape.MemberIndex.TryGetValue(name, out var index))
            {
                throw Malformed($"Type '{shape.Type}' has no member '{name}'.");
            }
            members.Add(shape.Members[index]);
        }
        plan = members.ToArray();
        _plans[record.TypeName] = plan;
        return plan;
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
            throw NrbfException.ArrayTooLong(length, _options.MaxArrayLength);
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
        if (array is object?[] references)
        {
            for (var i = 0; i < items.Length; i++)
            {
                references[i] = items[i] is { } item ? MapRecord(item, elementType, depth) : null;
            }
            return array;
        }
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
            shape.ListFiller(list, items, size);
        }
        return list;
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
        var pairs = new List<KeyValuePair<object, object?>>();
        if (record.HasMember("KeyValuePairs") && record.GetRawValue("KeyValuePairs") is { } raw)
        {
            ReadPairs(raw as ArrayRecord ?? throw Malformed("A dictionary's pairs are not an array."), shape, pairs, depth);
        }
        _dictionaries.Add((dictionary, pairs));
        return dictionary;
    }

    // The pair structs are read straight into keys and values; building boxed pairs first would only be copied out again.
    private void ReadPairs(ArrayRecord array, TypeShape shape, List<KeyValuePair<object, object?>> pairs, int depth)
    {
        if (Resolve(array.TypeName) != shape.PairArrayType || array is not SZArrayRecord<SerializationRecord> elements)
        {
            throw Malformed($"A dictionary of '{shape.Type}' holds pairs of another type.");
        }
        if (elements.Length > _options.MaxArrayLength)
        {
            throw NrbfException.ArrayTooLong(elements.Length, _options.MaxArrayLength);
        }
        if (depth >= _options.MaxDepth)
        {
            throw NrbfException.NestsTooDeep(_options.MaxDepth);
        }
        foreach (var element in elements.GetArray())
        {
            if (element is not ClassRecord pair || Resolve(pair.TypeName) != shape.PairType)
            {
                throw Malformed($"A dictionary of '{shape.Type}' holds an entry that is not a key-value pair.");
            }
            if (!pair.MemberNames.TryGetNonEnumeratedCount(out var count))
            {
                count = pair.MemberNames.Count();
            }
            if (count != 2 || !pair.HasMember("key") || !pair.HasMember("value"))
            {
                throw Malformed("A key-value pair must have exactly the members 'key' and 'value'.");
            }
            var key = MapValue(pair.GetRawValue("key"), shape.KeyType!, depth + 1) ?? throw Malformed("A dictionary entry has a null key.");
            pairs.Add(new(key, MapValue(pair.GetRawValue("value"), shape.ValueType!, depth + 1)));
        }
    }

    private static void Populate(IDictionary target, List<KeyValuePair<object, object?>> pairs)
    {
        target.GetType().GetMethod("EnsureCapacity")?.Invoke(target, [pairs.Count]);
        foreach (var (key, value) in pairs)
        {
            try
            {
                target.Add(key, value);
            }
            catch (ArgumentException)
            {
                throw Malformed($"A dictionary holds the key '{key}' twice.");
            }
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
        expected == actual || expected.IsAssignableFrom(actual) || Nullable.GetUnderlyingType(expected) == actual;

    private static ClassRecord AsClass(SerializationRecord record) =>
        record as ClassRecord ?? throw Malformed($"Expected a class record, found {record.RecordType}.");

    private static ArrayRecord AsArray(SerializationRecord record) =>
        record as ArrayRecord ?? throw Malformed($"Expected an array record, found {record.RecordType}.");

    private static NrbfException Malformed(string message, Exception? inner = null) =>
        new(NrbfError.Malformed, "The payload is not a readable object graph: " + message, inner);
}
