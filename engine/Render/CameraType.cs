namespace Engine.Render;

/// <summary>What a camera is for; the numbers are the ones game code compares.</summary>
public enum CameraType
{
    /// <summary>A camera of the running game.</summary>
    Game = 1,
    /// <summary>An editing view of the scene; renderer features skip it.</summary>
    SceneView = 2,
}
