using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scene;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Serialization;

/// <summary>Reads JSON into serialized fields by exact name: scene components, data assets and the engine JSON's strict mode.</summary>
/// <remarks>
/// Member names match case-sensitively and a member that names no serialized field is an error, as is a value of the
/// wrong JSON kind or out of its type's range; every error carries the JSON path of the value. Per-type plans (fields,
/// compiled setters) are kept in a weak table, so types of an unloaded code context can be collected.
/// With a host, <c>{"$asset":"key"}</c> stands for a catalog asset wherever a value goes, and fields of engine object
/// types are references the host resolves.
/// </remarks>
internal sealed class FieldReader
{
    /// <summary>Scene and configuration fields: dictionaries are serialized too.</summary>
    public static readonly FieldReader Scene = new(allowDictionaries: true);

    /// <summary>The engine JSON's records: dictionaries are not serialized fields.</summary>
    public static readonly FieldReader Records = new(allowDictionaries: false);

    private const string AssetKey = "$asset";

    private readonly bool _allowDictionaries;
    private readonly ConditionalWeakTable<Type, Plan> _plans = [];
    private readonly ConditionalWeakTable<Type, Plan>.CreateValueCallback _createPlan;

    // Objects filled in place (components, data assets) by their fields, whatever their type reads as when it is a value.
    private readonly ConditionalWeakTable<Type, RecordPlan> _targets = [];
    private readonly ConditionalWeakTable<Type, RecordPlan>.CreateValueCallback _createTarget;

    private FieldReader(bool allowDictionaries)
    {
        _allowDictionaries = allowDictionaries;
        _createPlan = CreatePlan;
        _createTarget = type => new RecordPlan(type, _allowDictionaries);
    }

    /// <summary>A new value of <paramref name="type"/> read from <paramref name="token"/>.</summary>
    /// <exception cref="FieldReadException">The token does not fit the type.</exception>
    public object? Read(JToken token, Type type, IFieldReadHost? host)
    {
        ArgumentNullException.ThrowIfNull(token);
        ArgumentNullException.ThrowIfNull(type);
        return ReadWith(PlanFor(type), token, host);
    }

    /// <summary>Sets the fields of an existing object that <paramref name="members"/> names; others keep their values.</summary>
    /// <exception cref="FieldReadException">A member names no serialized field, or a value does not fit.</exception>
    public void Populate(object target, JObject members, IFieldReadHost? host)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(members);
        _targets.GetValue(target.GetType(), _createTarget).Populate(this, target, members, host);
    }

    /// <summary>Whether <paramref name="type"/> is read as a record of serialized fields.</summary>
    public bool IsRecord(Type type) => PlanFor(type) is RecordPlan;

    private Plan PlanFor(Type type) => _plans.GetValue(type, _createPlan);

    private object? ReadWith(Plan plan, JToken token, IFieldReadHost? host)
    {
        if (host is not null && token is JObject asObject && asObject.TryGetValue(AssetKey, StringComparison.Ordinal, out var key))
        {
            if (asObject.Count != 1 || key.Type != JTokenType.String || string.IsNullOrEmpty((string?)key))
            {
                throw new FieldReadException(token.Path, "An asset reference is {\"$asset\":\"key\"} with a key and nothing else.");
            }
            return host.ResolveAsset((string)key!, plan.Type, token);
        }
        if (token.Type == JTokenType.Null)
        {
            return plan.NullValue;
        }
        return plan.Read(this, token, host);
    }

    private Plan CreatePlan(Type type)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return new NullablePlan(type, nullable);
        }
        if (type.IsEnum)
        {
            return new EnumPlan(type);
        }
        if (type == typeof(string))
        {
            return new StringPlan();
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return new NumberPlan(type);
        }
        if (type == typeof(Type))
        {
            return new TypeNamePlan();
        }
        var shape = EngineValueShape.For(type);
        if (shape is not null)
        {
            return new EngineValuePlan(shape);
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return new ReferencePlan(type);
        }
        if (type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid) || type == typeof(Uri) || type == typeof(BigInteger))
        {
            return new TextFormPlan(type);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return new ArrayPlan(type, type.GetElementType()!);
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>)
                || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>))
            {
                return new ListPlan(type, arguments[0]);
            }
            if (definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>))
            {
                return _allowDictionaries && DictionaryPlan.IsKeyType(arguments[0])
                    ? new DictionaryPlan(type, arguments[0], arguments[1])
                    : new UnsupportedPlan(type);
            }
        }
        if (type.IsAbstract || type.IsInterface || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type)
            || type.IsPointer || type.IsByRef || type.ContainsGenericParameters || typeof(IEnumerable).IsAssignableFrom(type))
        {
            return new UnsupportedPlan(type);
        }
        return new RecordPlan(type, _allowDictionaries);
    }

    private static FieldReadException WrongKind(JToken token, Type type, string expected) =>
        new(token.Path, $"A {DescribeType(type)} takes {expected}; found {Describe(token)}.");

    private static string DescribeType(Type type) => Nullable.GetUnderlyingType(type) is { } inner ? inner.Name + "?" : type.Name;

    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.String => "a string",
        JTokenType.Integer => "a whole number",
        JTokenType.Float => "a number",
        JTokenType.Boolean => "a boolean",
        _ => token.Type.ToString().ToLowerInvariant(),
    };

    /// <summary>How values of one type are read.</summary>
    private abstract class Plan(Type type)
    {
        public Type Type { get; } = type;

        /// <summary>What a JSON null gives: null for references, the default for value types.</summary>
        public object? NullValue { get; } = type.IsValueType && Nullable.GetUnderlyingType(type) is null ? RuntimeHelpers.GetUninitializedObject(type) : null;

        public abstract object? Read(FieldReader reader, JToken token, IFieldReadHost? host);
    }

    private sealed class NullablePlan(Type type, Type inner) : Plan(type)
    {
        private Plan? _inner;

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host) =>
            reader.ReadWith(_inner ??= reader.PlanFor(inner), token, host);
    }

    private sealed class StringPlan() : Plan(typeof(string))
    {
        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host) =>
            token.Type == JTokenType.String ? (string?)token : throw WrongKind(token, Type, "a string");
    }

    private sealed class NumberPlan(Type type) : Plan(type)
    {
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

    private sealed class ArrayPlan(Type type, Type element) : Plan(type)
    {
        private Plan? _element;

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (element == typeof(byte) && token.Type == JTokenType.String)
            {
                try
                {
                    return Convert.FromBase64String((string)token!);
                }
                catch (FormatException exception)
                {
                    throw new FieldReadException(token.Path, "A byte array takes base-64 text or an array of numbers.", exception);
                }
            }
            if (token is not JArray items)
            {
                throw WrongKind(token, Type, "an array");
            }
            var plan = _element ??= reader.PlanFor(element);
            var result = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                result.SetValue(reader.ReadWith(plan, items[i], host), i);
            }
            return result;
        }
    }

    private sealed class ListPlan(Type type, Type element) : Plan(type)
    {
        private readonly Type _listType = typeof(List<>).MakeGenericType(element);
        private Plan? _element;

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token is not JArray items)
            {
                throw WrongKind(token, Type, "an array");
            }
            var plan = _element ??= reader.PlanFor(element);
            var result = (IList)Activator.CreateInstance(_listType, items.Count)!;
            foreach (var item in items)
            {
                result.Add(reader.ReadWith(plan, item, host));
            }
            return result;
        }
    }

    private sealed class DictionaryPlan(Type type, Type key, Type value) : Plan(type)
    {
        private readonly Type _dictionaryType = typeof(Dictionary<,>).MakeGenericType(key, value);
        private Plan? _value;

        public static bool IsKeyType(Type key) => key == typeof(string) || key.IsEnum || (key.IsPrimitive && key != typeof(bool) && key != typeof(char) && key != typeof(float) && key != typeof(double));

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token is not JObject members)
            {
                throw WrongKind(token, Type, "an object");
            }
            var plan = _value ??= reader.PlanFor(value);
            var result = (IDictionary)Activator.CreateInstance(_dictionaryType)!;
            foreach (var member in members.Properties())
            {
                result[ReadKey(member)] = reader.ReadWith(plan, member.Value, host);
            }
            return result;
        }

        private object ReadKey(JProperty member)
        {
            if (key == typeof(string))
            {
                return member.Name;
            }
            if (key.IsEnum)
            {
                if (Enum.TryParse(key, member.Name, ignoreCase: false, out var parsed) && Enum.IsDefined(key, parsed!))
                {
                    return parsed!;
                }
                throw new FieldReadException(member.Path, $"The key '{member.Name}' is not a value of {key.Name}.");
            }
            try
            {
                return Convert.ChangeType(member.Name, key, CultureInfo.InvariantCulture);
            }
            catch (Exception exception) when (exception is FormatException or OverflowException)
            {
                throw new FieldReadException(member.Path, $"The key '{member.Name}' is not a {key.Name}.", exception);
            }
        }
    }

    private sealed class UnsupportedPlan(Type type) : Plan(type)
    {
        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host) =>
            throw new FieldReadException(token.Path, $"A value of type {DescribeType(Type)} cannot be read from JSON here" + (host is null ? "." : "; only null or an asset reference fits it."));
    }

    /// <summary>A class or struct read member by member into its serialized fields.</summary>
    private sealed class RecordPlan : Plan
    {
        private readonly Dictionary<string, FieldPlan> _fields = new(StringComparer.Ordinal);
        private readonly Func<object>? _create;

        public RecordPlan(Type type, bool allowDictionaries)
            : base(type)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var field in t.GetFields(flags))
                {
                    if (FieldContractResolver.IsSerialized(field) && (allowDictionaries || !typeof(IDictionary).IsAssignableFrom(field.FieldType)))
                    {
                        // The most derived declaration of a name wins.
                        _fields.TryAdd(field.Name, new FieldPlan(field));
                    }
                }
            }
            _create = CreateFactory(type);
        }

        public override object? Read(FieldReader reader, JToken token, IFieldReadHost? host)
        {
            if (token is not JObject members)
            {
                throw WrongKind(token, Type, "an object");
            }
            if (_create is null)
            {
                throw new FieldReadException(token.Path, $"A {Type.Name} cannot be made: it has no constructor without parameters.");
            }
            var target = _create();
            Populate(reader, target, members, host);
            return target;
        }

        public void Populate(FieldReader reader, object target, JObject members, IFieldReadHost? host)
        {
            foreach (var member in members.Properties())
            {
                if (!_fields.TryGetValue(member.Name, out var field))
                {
                    throw new FieldReadException(member.Path, $"'{Type.FullName}' has no serialized field '{member.Name}'.");
                }
                field.Set(target, reader.ReadWith(field.PlanOf(reader), member.Value, host));
            }
        }

        private static Func<object>? CreateFactory(Type type)
        {
            if (type.IsValueType)
            {
                return () => Activator.CreateInstance(type)!;
            }
            var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (constructor is null)
            {
                return null;
            }
            return Expression.Lambda<Func<object>>(Expression.New(constructor)).Compile();
        }
    }

    /// <summary>One serialized field with a compiled setter.</summary>
    private sealed class FieldPlan
    {
        private readonly FieldInfo _field;
        private readonly Action<object, object?>? _setter;
        private Plan? _plan;

        public FieldPlan(FieldInfo field)
        {
            _field = field;
            // A boxed struct is changed in place only through reflection.
            if (!field.DeclaringType!.IsValueType)
            {
                var target = Expression.Parameter(typeof(object), "target");
                var value = Expression.Parameter(typeof(object), "value");
                var assign = Expression.Assign(
                    Expression.Field(Expression.Convert(target, field.DeclaringType), field),
                    Expression.Convert(value, field.FieldType));
                _setter = Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
            }
        }

        public Plan PlanOf(FieldReader reader) => _plan ??= reader.PlanFor(_field.FieldType);

        public void Set(object target, object? value)
        {
            if (_setter is null)
            {
                _field.SetValue(target, value);
            }
            else
            {
                _setter(target, value);
            }
        }
    }
}
