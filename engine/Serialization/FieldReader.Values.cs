using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Scene;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Serialization;

// The plans of single values: numbers, texts, enumerations, type names, engine values and scene references.
internal sealed partial class FieldReader
{
    /// <summary>How values of one type are read.</summary>
    internal abstract class Plan(Type type)
    {
        public Type Type { get; } = type;

        /// <summary>What a JSON null gives: null for references, the default for value types.</summary>
        public object? NullValue { get; } = type.IsValueType && Nullable.GetUnderlyingType(type) is null ? RuntimeHelpers.GetUninitializedObject(type) : null;

        /// <summary>Whether a value read once can be shared by every object it is set on.</summary>
        public virtual bool IsImmutable => false;

        /// <summary>A maker of fresh copies of the value <paramref name="token"/> reads to, when that is cheaper than reading it each time; else null.</summary>
        public virtual Func<object?>? CompileCopies(FieldReader reader, JToken token) => null;

        private protected static bool HoldsAssets(JArray items)
        {
            foreach (var item in items)
            {
                if (item is JObject o && o.ContainsKey(AssetKey))
                {
                    return true;
                }
            }
            return false;
        }

        public abstract object? Read(FieldReader reader, JToken token, IFieldReadHost? host);
    }

    private sealed class NullablePlan(Type type, Type inner) : Plan(type)
    {
        private Plan? _inner;

        public override bool IsImmutable => inner.IsPrimitive || inner.IsEnum || EngineValueShape.For(inner) is not null;

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host) =>
            reader.ReadWith(_inner ??= reader.PlanFor(inner), token, host);
    }

    private sealed class StringPlan() : Plan(typeof(string))
    {
        public override bool IsImmutable => true;

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host) =>
            token.Type == JTokenType.String ? (string?)token : throw WrongKind(token, Type, "a string");
    }

    private sealed class NumberPlan(Type type) : Plan(type)
    {
        public override bool IsImmutable => true;

        private readonly TypeCode _code = Type.GetTypeCode(type);

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            switch (_code)
            {
                case TypeCode.Boolean:
                    return token.Type == JTokenType.Boolean ? (bool)token : throw WrongKind(token, Type, "true or false");
                case TypeCode.Char:
                    var text = token.Type == JTokenType.String ? (string?)token : null;
                    return text is { Length: 1 } ? text[0] : throw WrongKind(token, Type, "a string of one character");
                case TypeCode.Single:
                case TypeCode.Double:
                case TypeCode.Decimal:
                    return ReadReal(token);
                default:
                    return ReadWhole(token);
            }
        }

        private object ReadReal(JToken token)
        {
            if (token.Type is not (JTokenType.Integer or JTokenType.Float))
            {
                throw WrongKind(token, Type, "a number");
            }
            var value = ((JValue)token).Value;
            try
            {
                if (_code == TypeCode.Decimal)
                {
                    return value is BigInteger big ? (decimal)big : Convert.ToDecimal(value, CultureInfo.InvariantCulture);
                }
                var number = value is BigInteger b ? (double)b : Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (_code == TypeCode.Single)
                {
                    if (double.IsFinite(number) && Math.Abs(number) > float.MaxValue)
                    {
                        throw new OverflowException();
                    }
                    return (float)number;
                }
                return number;
            }
            catch (OverflowException exception)
            {
                throw new FieldReadException(token.Path, $"{token} is out of the range of {Type.Name}.", exception);
            }
        }

        private object ReadWhole(JToken token)
        {
            var value = ((token as JValue)?.Value) switch
            {
                long l when token.Type == JTokenType.Integer => (BigInteger)l,
                BigInteger b => b,
                double d when token.Type == JTokenType.Float && double.IsFinite(d) && d == Math.Floor(d) => new BigInteger(d),
                decimal m when m == decimal.Floor(m) => new BigInteger(m),
                _ => throw WrongKind(token, Type, "a whole number"),
            };
            try
            {
                return _code switch
                {
                    TypeCode.SByte => (sbyte)value,
                    TypeCode.Byte => (byte)value,
                    TypeCode.Int16 => (short)value,
                    TypeCode.UInt16 => (ushort)value,
                    TypeCode.Int32 => (int)value,
                    TypeCode.UInt32 => (uint)value,
                    TypeCode.Int64 => (long)value,
                    TypeCode.UInt64 => (ulong)value,
                    _ => throw new FieldReadException(token.Path, $"A {Type.Name} cannot be read from JSON."),
                };
            }
            catch (OverflowException exception)
            {
                throw new FieldReadException(token.Path, $"{value} is out of the range of {Type.Name}.", exception);
            }
        }
    }

    private sealed class EnumPlan(Type type) : Plan(type)
    {
        public override bool IsImmutable => true;

        private readonly bool _flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            object value;
            if (token.Type == JTokenType.String)
            {
                var name = (string)token!;
                if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse(Type, name, ignoreCase: false, out var parsed))
                {
                    throw new FieldReadException(token.Path, $"'{name}' is not a value of {Type.Name}.");
                }
                value = parsed!;
            }
            else if (token.Type == JTokenType.Integer)
            {
                try
                {
                    value = Enum.ToObject(Type, Convert.ChangeType(((JValue)token).Value, Enum.GetUnderlyingType(Type), CultureInfo.InvariantCulture)!);
                }
                catch (Exception exception) when (exception is OverflowException or InvalidCastException)
                {
                    throw new FieldReadException(token.Path, $"{token} is out of the range of {Type.Name}.", exception);
                }
                if (!_flags && !Enum.IsDefined(Type, value))
                {
                    throw new FieldReadException(token.Path, $"{token} is not a value of {Type.Name}.");
                }
            }
            else
            {
                throw WrongKind(token, Type, "a value name or number");
            }
            return value;
        }
    }

    private sealed class TypeNamePlan() : Plan(typeof(Type))
    {
        public override bool IsImmutable => true;

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token.Type != JTokenType.String)
            {
                throw WrongKind(token, Type, "a type name");
            }
            var name = (string)token!;
            return SceneFile.ResolveType(name) ?? throw new FieldReadException(token.Path, $"Unknown type '{name}'.");
        }
    }

    private sealed class EngineValuePlan(EngineValueShape shape) : Plan(shape.Type)
    {
        public override bool IsImmutable => true;

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token is not JObject members)
            {
                throw WrongKind(token, Type, $"an object of {string.Join(", ", shape.Members)}");
            }
            var components = shape.NewComponents();
            foreach (var member in members.Properties())
            {
                var index = shape.IndexOf(member.Name, StringComparison.Ordinal);
                if (index < 0)
                {
                    throw new FieldReadException(member.Path, $"A {Type.Name} has no member '{member.Name}'; it has {string.Join(", ", shape.Members)}.");
                }
                var value = member.Value;
                if (value.Type is not (JTokenType.Integer or JTokenType.Float))
                {
                    throw WrongKind(value, typeof(float), "a number");
                }
                var raw = ((JValue)value).Value;
                var number = raw is BigInteger big ? (double)big : Convert.ToDouble(raw, CultureInfo.InvariantCulture);
                var problem = shape.CheckRange(index, number);
                if (problem is not null)
                {
                    throw new FieldReadException(value.Path, problem);
                }
                components[index] = number;
            }
            return shape.Create(components);
        }
    }

    private sealed class ReferencePlan(Type type) : Plan(type)
    {
        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host) =>
            host is null
                ? throw new FieldReadException(token.Path, $"A {Type.Name} is a scene reference, which only a scene or template file can hold.")
                : host.ResolveReference(token, Type);
    }

    private sealed class TextFormPlan(Type type) : Plan(type)
    {
        public override bool IsImmutable => true;

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token.Type is JTokenType.Object or JTokenType.Array)
            {
                throw WrongKind(token, Type, "a string");
            }
            try
            {
                return token.ToObject(Type);
            }
            catch (Exception exception) when (exception is JsonException or FormatException or ArgumentException or InvalidCastException or OverflowException)
            {
                throw new FieldReadException(token.Path, $"'{token}' is not a {Type.Name}.", exception);
            }
        }
    }
}
