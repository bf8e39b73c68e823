namespace Engine.Scene;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    /// <summary>The object's life state.</summary>
    public Lifecycle State { get; internal set; } = Lifecycle.Created;

    /// <summary>False once destroy was asked for, even before the destroy step has run.</summary>
    public bool IsAlive => State < Lifecycle.Destroying;

    /// <summary>The engine's null test: true for a live object, false for null or a destroyed one.</summary>
    public static bool Alive(EngineObject? value) => value is not null && value.IsAlive;

    /// <summary>Destroys a scene object with its children, or a single component, at the end of the current frame.</summary>
    public static void Destroy(EngineObject? value) => SceneManager.Registry.Destroy(value, immediate: false);

    /// <summary>Destroys at once, running the destroy steps inside this call.</summary>
    public static void DestroyImmediate(EngineObject? value) => SceneManager.Registry.Destroy(value, immediate: true);
}
