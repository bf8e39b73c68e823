using System.Collections;
using System.Numerics;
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
internal sealed partial class FieldReader
{
    /// <summary>Scene and configuration fields: dictionaries are serialized too.</summary>
    public static readonly FieldReader Scene = new(allowDictionaries: true);

    /// <summary>The engine JSON's records: dictionaries are not serialized fields.</summary>
    public static readonly FieldReader Records = new(allowDictionaries: false);

    private const string AssetKey = "$asset";

    private static readonly JsonLoadSettings s_loadSettings = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };

    private readonly bool _allowDictionaries;
    private readonly ConditionalWeakTable<Type, Plan> _plans = [];
    private readonly ConditionalWeakTable<Type, Plan>.CreateValueCallback _createPlan;

    // Objects filled in place (components) by their fields, whatever their type reads as when it is a value.
    private readonly ConditionalWeakTable<Type, RecordPlan> _targets = [];
    private readonly ConditionalWeakTable<Type, RecordPlan>.CreateValueCallback _createTarget;

    private FieldReader(bool allowDictionaries)
    {
        _allowDictionaries = allowDictionaries;
        _createPlan = CreatePlan;
        _createTarget = type => new RecordPlan(type, _allowDictionaries);
    }

    /// <summary>Parses a whole JSON document for reading: texts stay texts (no date guessing), a repeated member or trailing text is an error.</summary>
    /// <exception cref="JsonException">The text is not one valid JSON value.</exception>
    public static JToken ParseDocument(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        var token = JToken.ReadFrom(reader, s_loadSettings);
        if (reader.Read())
        {
            throw new JsonReaderException($"Unexpected text after the JSON value. Path '{reader.Path}'.");
        }
        return token;
    }

    /// <summary>A new value of <paramref name="type"/> read from <paramref name="token"/>.</summary>
    /// <exception cref="FieldReadException">The token does not fit the type.</exception>
    public object? Read(JToken token, Type type, IFieldReadHost? host)
    {
        ArgumentNullException.ThrowIfNull(token);
        ArgumentNullException.ThrowIfNull(type);
        return ReadWith(PlanFor(type), token, host);
    }

    /// <summary>Checks <paramref name="members"/> against the fields of <paramref name="targetType"/> and reads the values that are the same on every use.</summary>
    /// <remarks>For objects filled many times from one document (templates): immutable values are read once; lists, records, references and assets on each apply.</remarks>
    /// <exception cref="FieldReadException">A member names no serialized field, or a fixed value does not fit.</exception>
    public CompiledMembers Compile(Type targetType, JObject members)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        ArgumentNullException.ThrowIfNull(members);
        return _targets.GetValue(targetType, _createTarget).Compile(this, members);
    }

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
}
