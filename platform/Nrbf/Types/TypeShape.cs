using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;
using Nrbf.Format;

namespace Nrbf.Types;

/// <summary>What the writer and the reader need to know about one CLR type, computed once per type.</summary>
/// <remarks>
/// Members follow the platform serializer's rules: every instance field of the type that is not marked
/// <see cref="NonSerializedAttribute"/> (auto-properties appear as their backing fields), then the non-public
/// fields of each base class under the name "Base+field".
/// </remarks>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> s_shapes = new();

    private TypeShape(Type type)
    {
        Type = type;
        ClrName = ClrNames.TypeFullName(type);
        Library = ClrNames.LibraryName(type);
        IsSystem = ClrNames.IsSystemLibrary(Library);
        Primitive = Primitives.CodeOf(type);
        Kind = Classify(type, out var unsupported);
        Unsupported = unsupported;
        switch (Kind)
        {
            case ShapeKind.Array:
                ElementType = type.GetElementType()!;
                ElementPrimitive = Primitives.CodeOf(ElementType);
                break;
            case ShapeKind.Enum:
                Members = [new Member("value__", Enum.GetUnderlyingType(type), type.GetField("value__"))];
                break;
            case ShapeKind.Primitive:
                // Only a boxed root primitive is written as a record, under its one field.
                if (type.GetField("m_value", BindingFlags.Instance | BindingFlags.NonPublic) is { } valueField)
                {
                    Members = [new Member("m_value", type, valueField)];
                }
                break;
            case ShapeKind.Record or ShapeKind.List:
                Members = CollectMembers(type);
                break;
            case ShapeKind.Dictionary:
                InitDictionary(type);
                break;
        }
        MemberNames = Members.Select(m => m.Name).ToArray();
        MemberTypes = Members.Select(m => m.Type).ToArray();
        MemberIndex = new Dictionary<string, int>(Members.Length, StringComparer.Ordinal);
        for (var i = 0; i < Members.Length; i++)
        {
            MemberIndex.TryAdd(Members[i].Name, i);
        }
        if (Kind == ShapeKind.List)
        {
            ElementType = type.GetGenericArguments()[0];
        }
    }

    public Type Type { get; }

    public ShapeKind Kind { get; }

    /// <summary>Why the type cannot be written or read; null when it can.</summary>
    public string? Unsupported { get; }

    /// <summary>The type's name in the stream.</summary>
    public string ClrName { get; }

    /// <summary>The library the type is written under.</summary>
    public string Library { get; }

    /// <summary>True when <see cref="Library"/> is the system library (no library record, "system class" records).</summary>
    public bool IsSystem { get; }

    public PrimitiveCode Primitive { get; }

    /// <summary>The element type of an array, the item type of a list.</summary>
    public Type? ElementType { get; }

    public PrimitiveCode ElementPrimitive { get; }

    public Member[] Members { get; private set; } = [];

    public string[] MemberNames { get; }

    public Type[] MemberTypes { get; }

    public Dictionary<string, int> MemberIndex { get; }

    public Type? KeyType { get; private set; }

    public Type? ValueType { get; private set; }

    /// <summary>The key-value pair struct of a dictionary.</summary>
    public Type? PairType { get; private set; }

    public Type? PairArrayType { get; private set; }

    /// <summary>The runtime's default comparer for the key type: a dictionary holding it is written with <see cref="ComparerName"/>.</summary>
    public object? DefaultComparer { get; private set; }

    /// <summary>What the writer puts in the stream for the default comparer; one per key type.</summary>
    public Writing.DefaultComparer? ComparerStandIn { get; private set; }

    /// <summary>The stream name of the default key comparer.</summary>
    public string? ComparerName { get; private set; }

    public PropertyInfo? ComparerProperty { get; private set; }

    // On a key type's own shape: the comparer stand-in shared by all dictionaries over it.
    private Writing.DefaultComparer? _keyComparerStandIn;

    public FieldInfo? VersionField { get; private set; }

    public FieldInfo? BucketsField { get; private set; }

    public static TypeShape For(Type type) => s_shapes.GetOrAdd(type, static t => new TypeShape(t));

    private static ShapeKind Classify(Type type, out string? unsupported)
    {
        unsupported = null;
        if (Primitives.CodeOf(type) != PrimitiveCode.None)
        {
            return ShapeKind.Primitive;
        }
        if (type == typeof(string))
        {
            return ShapeKind.String;
        }
        if (type == typeof(object))
        {
            return ShapeKind.Object;
        }
        if (type.IsEnum)
        {
            return ShapeKind.Enum;
        }
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters)
        {
            unsupported = $"Type '{type}' cannot be serialized.";
            return ShapeKind.Unsupported;
        }
        if (type.IsArray)
        {
            if (!type.IsSZArray)
            {
                unsupported = $"Array type '{type}' is not supported: only single-dimensional, zero-based arrays are.";
                return ShapeKind.Unsupported;
            }
            if (type.GetElementType()!.IsArray)
            {
                unsupported = $"Array type '{type}' is not supported: arrays of arrays are not.";
                return ShapeKind.Unsupported;
            }
            return ShapeKind.Array;
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            unsupported = $"Type '{type}' is a delegate; delegates are never serialized.";
            return ShapeKind.Unsupported;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            return ShapeKind.Dictionary;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ShapeKind.List;
        }
        if (type.IsInterface || type.IsAbstract)
        {
            unsupported = $"Type '{type}' is abstract and has no instances.";
            return ShapeKind.Unsupported;
        }
        if (!IsMarkedSerializable(type))
        {
            unsupported = $"Type '{type.FullName}' in Assembly '{type.Assembly.FullName}' is not marked as serializable.";
            return ShapeKind.Unsupported;
        }
        if (typeof(ISerializable).IsAssignableFrom(type))
        {
            unsupported = $"Type '{type}' serializes itself through ISerializable, which is not supported.";
            return ShapeKind.Unsupported;
        }
        for (var parent = type.BaseType; parent is not null && parent != typeof(object); parent = parent.BaseType)
        {
            if (!IsMarkedSerializable(parent))
            {
                unsupported = $"Type '{parent.FullName}' in Assembly '{parent.Assembly.FullName}' is not marked as serializable.";
                return ShapeKind.Unsupported;
            }
        }
        return ShapeKind.Record;
    }

    /// <summary>Whether the type carries the serializable mark that the format's contract is built on.</summary>
    public static bool IsMarkedSerializable(Type type) => type.IsSerializable;

    private static Member[] CollectMembers(Type type)
    {
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var members = new List<Member>();
        foreach (var field in type.GetFields(own))
        {
            if (!field.IsNotSerialized)
            {
                members.Add(new Member(field.Name, field.FieldType, field));
            }
        }
        var parents = new List<Type>();
        for (var parent = type.BaseType; parent is not null && parent != typeof(object); parent = parent.BaseType)
        {
            parents.Add(parent);
        }
        var namesUnique = parents.Select(p => p.Name).Distinct(StringComparer.Ordinal).Count() == parents.Count;
        foreach (var parent in parents)
        {
            var prefix = (namesUnique ? parent.Name : parent.FullName) + "+";
            foreach (var field in parent.GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
            {
                if (!field.IsNotSerialized)
                {
                    members.Add(new Member(prefix + field.Name, field.FieldType, field));
                }
            }
        }
        return members.ToArray();
    }

    private void InitDictionary(Type type)
    {
        var arguments = type.GetGenericArguments();
        KeyType = arguments[0];
        ValueType = arguments[1];
        PairType = typeof(KeyValuePair<,>).MakeGenericType(arguments);
        PairArrayType = PairType.MakeArrayType();
        var comparerType = typeof(EqualityComparer<>).MakeGenericType(KeyType);
        DefaultComparer = comparerType.GetProperty(nameof(EqualityComparer<int>.Default))!.GetValue(null);
        ComparerName = "System.Collections.Generic." + DefaultComparerFamily(KeyType) + "`1[["
            + ClrNames.TypeFullName(KeyType) + ", " + ClrNames.LibraryName(KeyType) + "]]";
        var keyShape = For(KeyType);
        Interlocked.CompareExchange(ref keyShape._keyComparerStandIn, new Writing.DefaultComparer(ComparerName), null);
        ComparerStandIn = keyShape._keyComparerStandIn;
        ComparerProperty = type.GetProperty(nameof(Dictionary<int, int>.Comparer));
        VersionField = type.GetField("_version", BindingFlags.Instance | BindingFlags.NonPublic);
        BucketsField = type.GetField("_buckets", BindingFlags.Instance | BindingFlags.NonPublic);
        Members =
        [
            new Member("Version", typeof(int), null),
            new Member("Comparer", typeof(IEqualityComparer<>).MakeGenericType(KeyType), null),
            new Member("HashSize", typeof(int), null),
            new Member("KeyValuePairs", PairArrayType, null),
        ];
    }

    /// <summary>The comparer class the platform writes for a dictionary with the default comparer of <paramref name="key"/>.</summary>
    private static string DefaultComparerFamily(Type key)
    {
        if (key.IsEnum)
        {
            // Enums over anything but int are written with the object comparer, for older readers.
            return Type.GetTypeCode(Enum.GetUnderlyingType(key)) == TypeCode.Int32 ? "EnumEqualityComparer" : "ObjectEqualityComparer";
        }
        if (Nullable.GetUnderlyingType(key) is not null)
        {
            return "NullableEqualityComparer";
        }
        return typeof(IEquatable<>).MakeGenericType(key).IsAssignableFrom(key) ? "GenericEqualityComparer" : "ObjectEqualityComparer";
    }

    /// <summary>The comparer families a reader accepts for a dictionary (never instantiated: the default comparer is used).</summary>
    public static readonly string[] ComparerFamilies =
    [
        "System.Collections.Generic.GenericEqualityComparer`1",
        "System.Collections.Generic.EnumEqualityComparer`1",
        "System.Collections.Generic.ObjectEqualityComparer`1",
        "System.Collections.Generic.NullableEqualityComparer`1",
    ];

    /// <summary>One serialized member: its stream name, declared type and the field behind it (none for dictionaries).</summary>
    internal sealed record Member(string Name, Type Type, FieldInfo? Field)
    {
        private Action<object, object?>? _setter;

        /// <summary>Stores a value into the field of an instance (a boxed struct is changed in its box); compiled once, for speed.</summary>
        public Action<object, object?> Setter => _setter ??= CompileSetter(Field!);

        private static Action<object, object?> CompileSetter(FieldInfo field)
        {
            var owner = field.DeclaringType!;
            var method = new DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(object)], typeof(TypeShape).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            // unbox (not unbox.any) yields the address inside the box, so a struct is filled in place.
            il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
            il.Emit(OpCodes.Stfld, field);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<object, object?>>();
        }
    }

    /// <summary>For a list: fills a new list from the stream's item array and count; compiled once per item type.</summary>
    public Action<object, Array, int> ListFiller => _listFiller ??= (Action<object, Array, int>)typeof(TypeShape)
        .GetMethod(nameof(FillList), BindingFlags.NonPublic | BindingFlags.Static)!
        .MakeGenericMethod(ElementType!)
        .CreateDelegate(typeof(Action<object, Array, int>));

    private Action<object, Array, int>? _listFiller;

    private static void FillList<T>(object list, Array items, int size)
    {
        var typed = (List<T>)list;
        typed.Capacity = items.Length;
        typed.AddRange(new ArraySegment<T>((T[])items, 0, size));
    }
}
