using System.Reflection;
using Engine.Mathematics;
using Engine.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Scene;

/// <summary>A parsed scene or template file: JSON object trees with components and their serialized fields.</summary>
/// <remarks>
/// <para>Layout: <c>{"objects":[{"id","name","active","tag","layer","transform","rect","components":[{"id","type","fields":{...}}],"children":[...]}]}</c>.
/// <c>"transform"</c> holds <c>"position"</c>, <c>"rotation"</c> and <c>"scale"</c> (local); <c>"rect"</c> makes the
/// object's transform a <see cref="RectTransform"/> and is <c>true</c> or an object of <c>"anchorMin"</c>,
/// <c>"anchorMax"</c>, <c>"pivot"</c>, <c>"sizeDelta"</c>, <c>"anchoredPosition"</c>, <c>"offsetMin"</c> and
/// <c>"offsetMax"</c> (offsets apply last). Children are built in file order, which is their sibling order.</para>
/// <para>A field of type <see cref="Type"/> takes an assembly-qualified or full type name; a field of a scene object or
/// component type takes <c>{"$ref":"id"}</c> naming an object or component of the same file (an object id on a
/// component field takes that object's first component of the field's type); <c>{"$asset":"key"}</c> takes a catalog
/// asset for a field or list element of any type; other fields take their JSON form (engine values as
/// <c>{"X":1,"Y":2}</c>, colours as <c>{"R","G","B","A"}</c>). Member names are exact and unknown members are errors.</para>
/// <para>Objects are built inactive, fields are set, then the trees are activated in file order, so every wake step
/// sees its fields and references set. A failure is one <see cref="SceneFileException"/> naming the file and the JSON
/// path, and leaves nothing of the file behind.</para>
/// </remarks>
public sealed class SceneFile
{
    private static readonly string[] s_rootMembers = ["objects"];
    private static readonly string[] s_objectMembers = ["id", "name", "active", "tag", "layer", "transform", "rect", "components", "children"];
    private static readonly string[] s_componentMembers = ["id", "type", "fields"];
    private static readonly string[] s_transformMembers = ["position", "rotation", "scale"];
    private static readonly string[] s_rectMembers = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "offsetMin", "offsetMax"];

    private SceneFile(string sourceName, IReadOnlyList<ObjectNode> objects)
    {
        SourceName = sourceName;
        Objects = objects;
    }

    /// <summary>The name the file was parsed under, used in error messages.</summary>
    public string SourceName { get; }

    internal IReadOnlyList<ObjectNode> Objects { get; }

    /// <inheritdoc cref="Parse(string, string)"/>
    public static SceneFile Parse(string json) => Parse(json, "scene file");

    /// <summary>Parses and checks a scene or template document; the result can be instantiated many times.</summary>
    /// <param name="json">The document.</param>
    /// <param name="sourceName">The file's name, for error messages.</param>
    /// <exception cref="SceneFileException">The text is not a scene document; the message names the file and the JSON path.</exception>
    public static SceneFile Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        JToken document;
        try
        {
            document = FieldReader.ParseDocument(json);
        }
        catch (JsonException exception)
        {
            throw new SceneFileException(sourceName, "", "The scene file is not valid JSON: " + exception.Message, exception);
        }
        try
        {
            if (document is not JObject root || root["objects"] is not JArray objects)
            {
                throw new FieldReadException("", "The scene file has no \"objects\" array.");
            }
            CheckMembers(root, s_rootMembers);
            var nodes = new List<ObjectNode>(objects.Count);
            foreach (var token in objects)
            {
                nodes.Add(ParseObject(token));
            }
            return new SceneFile(sourceName, nodes);
        }
        catch (FieldReadException exception)
        {
            throw SceneFieldHost.Fail(sourceName, exception);
        }
    }

    /// <summary>Builds the file's trees into <paramref name="scene"/>, under <paramref name="parent"/> when given (after its other children), and activates them.</summary>
    /// <param name="file">A parsed file.</param>
    /// <param name="scene">The scene that receives top-level objects when there is no parent.</param>
    /// <param name="parent">The parent of the top-level objects, or null for roots.</param>
    /// <param name="assets">Resolves <c>{"$asset":"key"}</c>; a reference without one fails the build.</param>
    /// <returns>The built top-level objects in file order.</returns>
    /// <exception cref="SceneFileException">An unknown type or field, a value that does not fit, a dangling reference or an unresolved asset; nothing of the file is left in the scene.</exception>
    public static IReadOnlyList<SceneObject> Instantiate(SceneFile file, LoadedScene scene, Transform? parent, ISceneAssetResolver? assets = null)
    {
        var built = BuildInactive(file, scene, parent, assets);
        Activate(built);
        return built.Tops;
    }

    /// <summary>Builds the trees with every object inactive and every field set; nothing has woken yet.</summary>
    internal static BuiltTrees BuildInactive(SceneFile file, LoadedScene scene, Transform? parent, ISceneAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(scene);
        if (parent is not null && !parent.IsAlive)
        {
            throw new ArgumentException("The parent is destroyed.", nameof(parent));
        }
        var build = new Build(scene, assets);
        try
        {
            foreach (var node in file.Objects)
            {
                build.CreateObject(node, parent, top: true);
            }
            build.AssignPendingFields();
        }
        catch (FieldReadException exception)
        {
            build.Abandon();
            throw SceneFieldHost.Fail(file.SourceName, exception);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            build.Abandon();
            throw new SceneFileException(file.SourceName, build.Where, "The scene file cannot be built: " + exception.Message, exception);
        }
        return new BuiltTrees(build.Tops, build.ActiveFlags);
    }

    /// <summary>Sets the built objects' own active flags and wakes the active trees in file order.</summary>
    internal static void Activate(BuiltTrees built)
    {
        foreach (var (obj, active) in built.ActiveFlags)
        {
            obj.SetActiveSilently(active);
        }
        foreach (var top in built.Tops)
        {
            if (top.ActiveInHierarchy)
            {
                SceneManager.Registry.ActivateTree(top);
            }
        }
    }

    /// <summary>Removes built trees that were never activated.</summary>
    internal static void Discard(BuiltTrees built)
    {
        foreach (var top in built.Tops)
        {
            EngineObject.DestroyImmediate(top);
        }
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
        // The live hot code first: the process list may still hold a discarded attempt's copy of the same assembly.
        var live = Loop.EngineRuntime.Current?.HotCode.LiveAssemblies ?? [];
        foreach (var assembly in live.Concat(AppDomain.CurrentDomain.GetAssemblies()))
        {
            type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }
        return null;
    }

    private static ObjectNode ParseObject(JToken token)
    {
        var node = Expect<JObject>(token, "an object");
        CheckMembers(node, s_objectMembers);
        var result = new ObjectNode
        {
            Path = node.Path,
            Id = Optional<string>(node, "id"),
            Name = Optional<string>(node, "name") ?? "New Object",
            Active = Optional<bool?>(node, "active") ?? true,
            Tag = Optional<string>(node, "tag") ?? "Untagged",
            Layer = Optional<int?>(node, "layer") ?? 0,
        };
        if (node["transform"] is { } transform && transform.Type != JTokenType.Null)
        {
            var block = Expect<JObject>(transform, "an object of position, rotation and scale");
            CheckMembers(block, s_transformMembers);
            result.Position = Optional<Vec3?>(block, "position");
            result.Rotation = Optional<Rotation?>(block, "rotation");
            result.Scale = Optional<Vec3?>(block, "scale");
        }
        if (node["rect"] is { } rect && rect.Type != JTokenType.Null)
        {
            if (rect.Type == JTokenType.Boolean)
            {
                result.IsRect = (bool)rect;
            }
            else
            {
                var block = Expect<JObject>(rect, "true, false or an object of rectangle members");
                CheckMembers(block, s_rectMembers);
                result.IsRect = true;
                result.Rect = new RectNode
                {
                    AnchorMin = Optional<Vec2?>(block, "anchorMin"),
                    AnchorMax = Optional<Vec2?>(block, "anchorMax"),
                    Pivot = Optional<Vec2?>(block, "pivot"),
                    SizeDelta = Optional<Vec2?>(block, "sizeDelta"),
                    AnchoredPosition = Optional<Vec2?>(block, "anchoredPosition"),
                    OffsetMin = Optional<Vec2?>(block, "offsetMin"),
                    OffsetMax = Optional<Vec2?>(block, "offsetMax"),
                };
            }
        }
        if (node["components"] is { } components && components.Type != JTokenType.Null)
        {
            foreach (var item in Expect<JArray>(components, "an array of components"))
            {
                var componentNode = Expect<JObject>(item, "a component object");
                CheckMembers(componentNode, s_componentMembers);
                var typeName = Optional<string>(componentNode, "type");
                if (string.IsNullOrWhiteSpace(typeName))
                {
                    throw new FieldReadException(componentNode.Path, $"A component of '{result.Name}' has no type.");
                }
                var fields = componentNode["fields"] is { Type: not JTokenType.Null } f ? Expect<JObject>(f, "an object of fields") : null;
                result.Components.Add(new ComponentNode(componentNode.Path, Optional<string>(componentNode, "id"), typeName, fields));
            }
        }
        if (node["children"] is { } children && children.Type != JTokenType.Null)
        {
            foreach (var child in Expect<JArray>(children, "an array of objects"))
            {
                result.Children.Add(ParseObject(child));
            }
        }
        return result;
    }

    private static T? Optional<T>(JObject node, string member)
    {
        var token = node[member];
        return token is null || token.Type == JTokenType.Null ? default : (T?)FieldReader.Records.Read(token, typeof(T), host: null);
    }

    private static void CheckMembers(JObject node, string[] allowed)
    {
        foreach (var property in node.Properties())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                throw new FieldReadException(property.Path, $"Unknown member '{property.Name}'; this object takes {string.Join(", ", allowed)}.");
            }
        }
    }

    private static T Expect<T>(JToken token, string what) where T : JToken =>
        token as T ?? throw new FieldReadException(token.Path, $"Expected {what}.");

    /// <summary>The trees one build made: top-level objects and the active flag each object gets.</summary>
    internal sealed record BuiltTrees(IReadOnlyList<SceneObject> Tops, IReadOnlyList<(SceneObject Object, bool Active)> ActiveFlags);

    internal sealed class ObjectNode
    {
        public required string Path { get; init; }
        public string? Id { get; init; }
        public required string Name { get; init; }
        public bool Active { get; init; }
        public required string Tag { get; init; }
        public int Layer { get; init; }
        public Vec3? Position { get; set; }
        public Rotation? Rotation { get; set; }
        public Vec3? Scale { get; set; }
        public bool IsRect { get; set; }
        public RectNode? Rect { get; set; }
        public List<ComponentNode> Components { get; } = [];
        public List<ObjectNode> Children { get; } = [];
    }

    internal sealed class RectNode
    {
        public Vec2? AnchorMin { get; init; }
        public Vec2? AnchorMax { get; init; }
        public Vec2? Pivot { get; init; }
        public Vec2? SizeDelta { get; init; }
        public Vec2? AnchoredPosition { get; init; }
        public Vec2? OffsetMin { get; init; }
        public Vec2? OffsetMax { get; init; }
    }

    internal sealed class ComponentNode(string path, string? id, string typeName, JObject? fields)
    {
        private Type? _type;
        private FieldReader.CompiledMembers? _fields;

        public string Path { get; } = path;
        public string FieldsPath { get; } = path + ".fields";
        public string? Id { get; } = id;
        public string TypeName { get; } = typeName;
        public JObject? Fields { get; } = fields;

        /// <summary>The component type, resolved on first use and kept with the parsed file.</summary>
        public Type ResolveType(string objectName) =>
            _type ??= SceneFile.ResolveType(TypeName) ?? throw new FieldReadException(Path + ".type", $"Unknown component type '{TypeName}' on '{objectName}'.");

        /// <summary>The fields checked against the component type once and kept with the parsed file.</summary>
        public FieldReader.CompiledMembers CompiledFields(Type type) => _fields ??= FieldReader.Scene.Compile(type, Fields!);
    }

    private sealed class Build(LoadedScene scene, ISceneAssetResolver? assets) : SceneFieldHost(assets)
    {
        private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
        private readonly List<(Component Component, ComponentNode Node)> _pendingFields = [];

        public List<SceneObject> Tops { get; } = [];

        public List<(SceneObject Object, bool Active)> ActiveFlags { get; } = [];

        /// <summary>The JSON path being built, for failures that do not come from the field reader.</summary>
        public string Where { get; private set; } = "";

        public void CreateObject(ObjectNode node, Transform? parent, bool top)
        {
            Where = node.Path;
            var obj = new SceneObject(node.Name, active: false, parent?.SceneObject.Scene ?? scene, node.IsRect ? typeof(RectTransform) : typeof(Transform))
            {
                Tag = node.Tag,
                Layer = node.Layer,
            };
            if (top)
            {
                Tops.Add(obj);
            }
            if (parent is not null)
            {
                obj.Transform.SetParent(parent);
            }
            ActiveFlags.Add((obj, node.Active));
            Register(node.Id, obj, node.Path + ".id");
            ApplyTransform(node, obj.Transform);
            foreach (var componentNode in node.Components)
            {
                Where = componentNode.Path;
                var type = componentNode.ResolveType(node.Name);
                Component component;
                try
                {
                    component = obj.CreateComponent(type);
                }
                catch (ArgumentException exception)
                {
                    throw new FieldReadException(componentNode.Path + ".type", exception.Message, exception);
                }
                Register(componentNode.Id, component, componentNode.Path + ".id");
                if (componentNode.Fields is not null)
                {
                    _pendingFields.Add((component, componentNode));
                }
            }
            foreach (var child in node.Children)
            {
                CreateObject(child, obj.Transform, top: false);
            }
        }

        public void AssignPendingFields()
        {
            foreach (var (component, componentNode) in _pendingFields)
            {
                Where = componentNode.FieldsPath;
                componentNode.CompiledFields(component.GetType()).Apply(component, this);
            }
        }

        public void Abandon()
        {
            foreach (var top in Tops)
            {
                EngineObject.DestroyImmediate(top);
            }
        }

        public override object? ResolveReference(JToken token, Type type)
        {
            var id = token is JObject o && o.Count == 1 && o["$ref"] is { Type: JTokenType.String } r ? (string?)r : null;
            if (id is null || !_ids.TryGetValue(id, out var target))
            {
                throw new FieldReadException(token.Path, "A scene reference must be {\"$ref\":\"id\"} naming an object or component of the same file.");
            }
            if (type.IsInstanceOfType(target))
            {
                return target;
            }
            if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type))
            {
                return obj.GetComponent(type) ?? throw new FieldReadException(token.Path, $"Object '{id}' has no {type.Name}.");
            }
            throw new FieldReadException(token.Path, $"'{id}' is not a {type.Name}.");
        }

        private static void ApplyTransform(ObjectNode node, Transform transform)
        {
            if (node.Position is { } position)
            {
                transform.LocalPosition = position;
            }
            if (node.Rotation is { } rotation)
            {
                transform.LocalRotation = rotation;
            }
            if (node.Scale is { } scale)
            {
                transform.LocalScale = scale;
            }
            if (node.Rect is not { } rect)
            {
                return;
            }
            var r = (RectTransform)transform;
            if (rect.AnchorMin is { } anchorMin)
            {
                r.AnchorMin = anchorMin;
            }
            if (rect.AnchorMax is { } anchorMax)
            {
                r.AnchorMax = anchorMax;
            }
            if (rect.Pivot is { } pivot)
            {
                r.Pivot = pivot;
            }
            if (rect.SizeDelta is { } sizeDelta)
            {
                r.SizeDelta = sizeDelta;
            }
            if (rect.AnchoredPosition is { } anchoredPosition)
            {
                r.AnchoredPosition = anchoredPosition;
            }
            if (rect.OffsetMin is { } offsetMin)
            {
                r.OffsetMin = offsetMin;
            }
            if (rect.OffsetMax is { } offsetMax)
            {
                r.OffsetMax = offsetMax;
            }
        }

        private void Register(string? id, EngineObject value, string path)
        {
            if (id is not null && !_ids.TryAdd(id, value))
            {
                throw new FieldReadException(path, $"The id '{id}' is used twice.");
            }
        }
    }
}
