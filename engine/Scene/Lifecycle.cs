namespace Engine.Scene;

/// <summary>Where a scene object or component is in its life.</summary>
public enum Lifecycle
{
    /// <summary>Made, but its object has not been active yet, so it has not woken.</summary>
    Created,
    /// <summary>Its wake step has run.</summary>
    Woken,
    /// <summary>Its start step has run (behaviours only).</summary>
    Started,
    /// <summary>Destroy was asked for; it tests as not alive, its destroy step is still pending.</summary>
    Destroying,
    /// <summary>Its destroy step has run and it has left its scene.</summary>
    Destroyed,
}
