using Nrbf.Format;

namespace Nrbf.Types;

/// <summary>Which CLR types the format writes as primitives.</summary>
internal static class Primitives
{
    /// <summary>The code of <paramref name="type"/>; enums are not primitives here, they are written as records.</summary>
    public static PrimitiveCode CodeOf(Type type)
    {
        if (type.IsEnum)
        {
            return PrimitiveCode.None;
        }
        if (type == typeof(DateTime))
        {
            return PrimitiveCode.DateTime;
        }
        if (type == typeof(TimeSpan))
        {
            return PrimitiveCode.TimeSpan;
        }
        if (type == typeof(decimal))
        {
            return PrimitiveCode.Decimal;
        }
        if (!type.IsPrimitive)
        {
            return PrimitiveCode.None;
        }
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => PrimitiveCode.Boolean,
            TypeCode.Byte => PrimitiveCode.Byte,
            TypeCode.Char => PrimitiveCode.Char,
            TypeCode.Double => PrimitiveCode.Double,
            TypeCode.Int16 => PrimitiveCode.Int16,
            TypeCode.Int32 => PrimitiveCode.Int32,
            TypeCode.Int64 => PrimitiveCode.Int64,
            TypeCode.SByte => PrimitiveCode.SByte,
            TypeCode.Single => PrimitiveCode.Single,
            TypeCode.UInt16 => PrimitiveCode.UInt16,
            TypeCode.UInt32 => PrimitiveCode.UInt32,
            TypeCode.UInt64 => PrimitiveCode.UInt64,
            // IntPtr and UIntPtr are primitive to the runtime but have no code in the format.
            _ => PrimitiveCode.None,
        };
    }

    /// <summary>Arrays of these codes are written as one block of little-endian bytes.</summary>
    public static bool IsBlockWritten(PrimitiveCode code) =>
        code is not (PrimitiveCode.None or PrimitiveCode.Decimal or PrimitiveCode.DateTime or PrimitiveCode.TimeSpan);

    /// <summary>Byte size of a block-written element; chars are UTF-8 and handled apart.</summary>
    public static int SizeOf(PrimitiveCode code) => code switch
    {
        PrimitiveCode.Boolean or PrimitiveCode.Byte or PrimitiveCode.SByte => 1,
        PrimitiveCode.Int16 or PrimitiveCode.UInt16 or PrimitiveCode.Char => 2,
        PrimitiveCode.Int32 or PrimitiveCode.UInt32 or PrimitiveCode.Single => 4,
        _ => 8,
    };
}
