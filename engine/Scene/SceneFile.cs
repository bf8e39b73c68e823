using System.Collections;
using System.Reflection;
using Engine.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Scene;

/// <summary>A parsed scene or template file: JSON object trees with components and their serialized fields.</summary>
/// <remarks>
/// Layout: <c>{"objects":[{"id","name","active","tag","layer","rect","components":[{"id","type","fields":{...}}],"children":[...]}]}</c>.
/// A field of type <see cref="Type"/> takes an assembly-qualified or full type name; a field of a scene object or
/// component type takes <c>{"$ref":"id"}</c> naming an object or component of the same file (an object id on a
/// component field takes that object's first component of the field's type); other fields take their JSON form.
/// Objects are built inactive, fields are set, then the trees are activated in file order, so every wake step
/// sees its fields and references set.
/// </remarks>
public sealed class SceneFile
{
    private static readonly JsonSerializer s_serializer = CreateSerializer();

    private SceneFile(JArray objects)
    {
        Objects = objects;
    }

    internal JArray Objects { get; }

    /// <exception cref="SceneFileException">The text is not a scene document.</exception>
    public static SceneFile Parse(string json)
    {
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (JsonException exception)
        {
            throw new SceneFileException("The scene file is not valid JSON: " + exception.Message, exception);
        }
        if (root["objects"] is not JArray objects)
        {
            throw new SceneFileException("The scene file has no \"objects\" array.");
        }
        return new SceneFile(objects);
    }

    /// <summary>Builds the file's trees into <paramref name="scene"/>, under <paramref name="parent"/> when given, and activates them.</summary>
    /// <returns>The built top-level objects in file order.</returns>
    /// <exception cref="SceneFileException">An unknown type or field, or a dangling reference; nothing of the file is left in the scene.</exception>
    public static IReadOnlyList<SceneObject> Instantiate(SceneFile file, LoadedScene scene, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(scene);
        var build = new Build(scene);
        var tops = new List<SceneObject>();
        try
        {
            foreach (var token in file.Objects)
            {
                tops.Add(build.CreateObject(Expect<JObject>(token, "object"), parent));
            }
            foreach (var (component, fields) in build.PendingFields)
            {
                build.AssignFields(component, fields);
            }
        }
        catch (Exception exception) when (exception is not SceneFileException)
        {
            Abandon(tops);
            throw new SceneFileException("The scene file cannot be built: " + exception.Message, exception);
        }
        catch
        {
            Abandon(tops);
            throw;
        }
        foreach (var (obj, active) in build.ActiveFlags)
        {
            obj.SetActiveSilently(active);
        }
        foreach (var top in tops)
        {
            if (top.ActiveInHierarchy)
            {
                SceneManager.Registry.ActivateTree(top);
            }
        }
        return tops;
    }

    private static void Abandon(List<SceneObject> tops)
    {
        foreach (var top in tops)
        {
            EngineObject.DestroyImmediate(top);
        }
    }

    private static T Expect<T>(JToken? token, string what) where T : JToken =>
        token as T ?? throw new SceneFileException($"Expected a JSON {what} at '{token?.Path}'.");

    private static JsonSerializer CreateSerializer()
    {
        var serializer = JsonSerializer.Create(new JsonSerializerSettings
        {
            ContractResolver = FieldContractResolver.WithDictionaries,
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            TypeNameHandling = TypeNameHandling.None,
            MaxDepth = 64,
        });
        serializer.Converters.Add(new TypeNameConverter());
        return serializer;
    }

    /// <summary>Finds a type by assembly-qualified name, or by full name in the loaded assemblies.</summary>
    public static Type? ResolveType(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        var type = Type.GetType(name, throwOnError: false);
        if (type is not null)
        {
            return type;
        }
        var comma = name.IndexOf(',');
        var fullName = comma < 0 ? name.Trim() : name[..comma].Trim();
        if (comma > 0)
        {
            var assemblyName = name[(comma + 1)..].Trim();
            try
            {
                var assembly = Assembly.Load(new AssemblyName(assemblyName));
                type = assembly.GetType(fullName, throwOnError: false);
                if (type is not null)
                {
                    return type;
                }
            }
            catch (Exception exception) when (exception is IOException or BadImageFormatException or ArgumentException)
            {
                // Fall back to the loaded assemblies.
            }
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }
        return null;
    }

    private sealed class Build(LoadedScene scene)
    {
        private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);

        public List<(Component Component, JObject Fields)> PendingFields { get; } = [];

        public List<(SceneObject Object, bool Active)> ActiveFlags { get; } = [];

        public SceneObject CreateObject(JObject node, Transform? parent)
        {
            var name = (string?)node["name"] ?? "New Object";
            var rect = (bool?)node["rect"] ?? false;
            var obj = new SceneObject(name, active: false, scene, rect ? typeof(RectTransform) : typeof(Transform))
            {
                Tag = (string?)node["tag"] ?? "Untagged",
                Layer = (int?)node["layer"] ?? 0,
            };
            if (parent is not null)
            {
                obj.Transform.SetParent(parent);
            }
            ActiveFlags.Add((obj, (bool?)node["active"] ?? true));
            Register((string?)node["id"], obj);
            if (node["components"] is JArray components)
            {
                foreach (var token in components)
                {
                    var spec = Expect<JObject>(token, "component");
                    var typeName = (string?)spec["type"] ?? throw new SceneFileException($"A component of '{name}' has no type.");
                    var type = ResolveType(typeName) ?? throw new SceneFileException($"Unknown component type '{typeName}' on '{name}'.");
                    Component component;
                    try
                    {
                        component = obj.CreateComponent(type);
                    }
                    catch (ArgumentException exception)
                    {
                        throw new SceneFileException(exception.Message, exception);
                    }
                    Register((string?)spec["id"], component);
                    if (spec["fields"] is JObject fields)
                    {
                        PendingFields.Add((component, fields));
                    }
                }
            }
            if (node["children"] is JArray children)
            {
                foreach (var child in children)
                {
                    CreateObject(Expect<JObject>(child, "object"), obj.Transform);
                }
            }
            return obj;
        }

        private void Register(string? id, EngineObject value)
        {
            if (id is null)
            {
                return;
            }
            if (!_ids.TryAdd(id, value))
            {
                throw new SceneFileException($"The id '{id}' is used twice.");
            }
        }

        public void AssignFields(Component component, JObject fields)
        {
            foreach (var (fieldName, value) in fields)
            {
                var field = FindField(component.GetType(), fieldName)
                    ?? throw new SceneFileException($"'{component.GetType().FullName}' has no serialized field '{fieldName}'.");
                field.SetValue(component, Convert(value, field.FieldType, $"{component.GetType().Name}.{fieldName}"));
            }
        }

        private static FieldInfo? FindField(Type type, string name)
        {
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (field is not null)
                {
                    return FieldContractResolver.IsSerialized(field) ? field : null;
                }
            }
            return null;
        }

        private object? Convert(JToken? value, Type type, string where)
        {
            if (value is null || value.Type == JTokenType.Null)
            {
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            }
            if (typeof(EngineObject).IsAssignableFrom(type))
            {
                return ResolveReference(value, type, where);
            }
            if (type.IsArray && value is JArray array && NeedsReferences(type.GetElementType()!))
            {
                var elementType = type.GetElementType()!;
                var result = Array.CreateInstance(elementType, array.Count);
                for (var i = 0; i < array.Count; i++)
                {
                    result.SetValue(Convert(array[i], elementType, where), i);
                }
                return result;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is JArray list && NeedsReferences(type.GetGenericArguments()[0]))
            {
                var elementType = type.GetGenericArguments()[0];
                var result = (IList)Activator.CreateInstance(type)!;
                foreach (var item in list)
                {
                    result.Add(Convert(item, elementType, where));
                }
                return result;
            }
            try
            {
                return value.ToObject(type, s_serializer);
            }
            catch (Exception exception) when (exception is JsonException or ArgumentException or FormatException or InvalidCastException)
            {
                throw new SceneFileException($"The value of '{where}' does not fit its type {type.Name}: {exception.Message}", exception);
            }
        }

        private static bool NeedsReferences(Type elementType) => typeof(EngineObject).IsAssignableFrom(elementType);

        private EngineObject ResolveReference(JToken value, Type type, string where)
        {
            var id = value is JObject o ? (string?)o["$ref"] : null;
            if (id is null || !_ids.TryGetValue(id, out var target))
            {
                throw new SceneFileException($"'{where}' must be {{\"$ref\":\"id\"}} naming an object or component of the same file.");
            }
            if (type.IsInstanceOfType(target))
            {
                return target;
            }
            if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type))
            {
                return obj.GetComponent(type) ?? throw new SceneFileException($"'{where}': object '{id}' has no {type.Name}.");
            }
            throw new SceneFileException($"'{where}': '{id}' is not a {type.Name}.");
        }
    }

    private sealed class TypeNameConverter : JsonConverter<Type>
    {
        public override Type? ReadJson(JsonReader reader, Type objectType, Type? existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null)
            {
                return null;
            }
            var name = reader.Value as string ?? throw new JsonSerializationException("A type field takes a type name.");
            return ResolveType(name) ?? throw new JsonSerializationException($"Unknown type '{name}'.");
        }

        public override void WriteJson(JsonWriter writer, Type? value, JsonSerializer serializer) =>
            writer.WriteValue(value?.AssemblyQualifiedName);
    }
}
