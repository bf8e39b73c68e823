namespace Nrbf.Types;

/// <summary>How a CLR type is written and read.</summary>
internal enum ShapeKind
{
    /// <summary>A format primitive (numbers, bool, char, decimal, date and time, time span).</summary>
    Primitive,

    String,

    /// <summary>A plain <see cref="object"/> instance: a record without members.</summary>
    Object,

    /// <summary>An enum, written as a record with its one member "value__".</summary>
    Enum,

    /// <summary>A single-dimensional, zero-based array.</summary>
    Array,

    /// <summary>A <see cref="List{T}"/>: written by its fields, rebuilt through its own API when read.</summary>
    List,

    /// <summary>A <see cref="Dictionary{TKey, TValue}"/>: written as its serialization members.</summary>
    Dictionary,

    /// <summary>A serializable class or struct, written field by field.</summary>
    Record,

    /// <summary>A type this library refuses; <see cref="TypeShape.Unsupported"/> says why.</summary>
    Unsupported,
}
