using Engine.Mathematics;
using Engine.Scene;

namespace TavikUtility.Runtime;

/// <summary>Extension operations for the engine's scene objects, transforms and vectors.</summary>
/// <remarks>Main thread only, as the engine requires.</remarks>
public static class EngineExtension
{
    /// <summary>The component's transform when it is a rectangle transform, else null.</summary>
    public static RectTransform? RectangleTransform(this Component component) => component.Transform as RectTransform;

    /// <summary>The object's live component of type <typeparamref name="T"/>, or a newly added one.</summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject) where T : Component =>
        sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();

    /// <inheritdoc cref="GetOrAddComponent{T}(SceneObject)"/>
    public static Component GetOrAddComponent(this SceneObject sceneObject, Type type) =>
        sceneObject.GetComponent(type) ?? sceneObject.AddComponent(type);

    /// <summary>Whether the object belongs to a loaded scene (one with a name).</summary>
    public static bool InScene(this SceneObject sceneObject) =>
        sceneObject.Scene.IsLoaded && !string.IsNullOrEmpty(sceneObject.Scene.Name);

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetLayerRecursively(this SceneObject sceneObject, int layer)
    {
        sceneObject.Layer = layer;
        foreach (var child in sceneObject.Transform.Children)
        {
            child.SceneObject.SetLayerRecursively(layer);
        }
    }

    /// <summary>The ground-plane coordinates (x, z).</summary>
    public static Vec2 ToVector2(this Vec3 vector3) => new(vector3.X, vector3.Z);

    /// <summary>The 2-D point on the ground plane: (x, 0, y).</summary>
    public static Vec3 ToVector3(this Vec2 vector2) => new(vector2.X, 0f, vector2.Y);

    /// <summary>(x, <paramref name="y"/>, the 2-D y).</summary>
    public static Vec3 ToVector3(this Vec2 vector2, float y) => new(vector2.X, y, vector2.Y);

    /// <summary>Turns the transform upright so its forward axis points horizontally at a ground point; nothing for the point right below or above it.</summary>
    public static void LookAt2D(this Transform transform, Vec2 lookAtPoint2D)
    {
        var p = transform.Position;
        var direction = new Vec3(lookAtPoint2D.X - p.X, 0f, lookAtPoint2D.Y - p.Z);
        if (direction.Length == 0f)
        {
            return;
        }
        transform.Rotation = Rotation.LookRotation(direction.Normalized, Vec3.Up);
    }

    public static void SetPositionX(this Transform transform, float newValue) => transform.Position = transform.Position with { X = newValue };

    public static void SetPositionY(this Transform transform, float newValue) => transform.Position = transform.Position with { Y = newValue };

    public static void SetPositionZ(this Transform transform, float newValue) => transform.Position = transform.Position with { Z = newValue };

    public static void AddPositionX(this Transform transform, float deltaValue) => transform.Position += new Vec3(deltaValue, 0f, 0f);

    public static void AddPositionY(this Transform transform, float deltaValue) => transform.Position += new Vec3(0f, deltaValue, 0f);

    public static void AddPositionZ(this Transform transform, float deltaValue) => transform.Position += new Vec3(0f, 0f, deltaValue);

    public static void SetLocalPositionX(this Transform transform, float newValue) => transform.LocalPosition = transform.LocalPosition with { X = newValue };

    public static void SetLocalPositionY(this Transform transform, float newValue) => transform.LocalPosition = transform.LocalPosition with { Y = newValue };

    public static void SetLocalPositionZ(this Transform transform, float newValue) => transform.LocalPosition = transform.LocalPosition with { Z = newValue };

    public static void AddLocalPositionX(this Transform transform, float deltaValue) => transform.LocalPosition += new Vec3(deltaValue, 0f, 0f);

    public static void AddLocalPositionY(this Transform transform, float deltaValue) => transform.LocalPosition += new Vec3(0f, deltaValue, 0f);

    public static void AddLocalPositionZ(this Transform transform, float deltaValue) => transform.LocalPosition += new Vec3(0f, 0f, deltaValue);

    public static void SetLocalScaleX(this Transform transform, float newValue) => transform.LocalScale = transform.LocalScale with { X = newValue };

    public static void SetLocalScaleY(this Transform transform, float newValue) => transform.LocalScale = transform.LocalScale with { Y = newValue };

    public static void SetLocalScaleZ(this Transform transform, float newValue) => transform.LocalScale = transform.LocalScale with { Z = newValue };

    public static void AddLocalScaleX(this Transform transform, float deltaValue) => transform.LocalScale += new Vec3(deltaValue, 0f, 0f);

    public static void AddLocalScaleY(this Transform transform, float deltaValue) => transform.LocalScale += new Vec3(0f, deltaValue, 0f);

    public static void AddLocalScaleZ(this Transform transform, float deltaValue) => transform.LocalScale += new Vec3(0f, 0f, deltaValue);
}
