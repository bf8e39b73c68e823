namespace Engine.Render;

/// <summary>When in a camera's frame a renderer pass runs; passes of equal value run in the order they were queued.</summary>
public enum RenderPassEvent
{
    /// <summary>Before the camera's renderers are drawn.</summary>
    BeforeRenderingOpaques = 250,
    /// <summary>After the camera's renderers are drawn.</summary>
    AfterRenderingOpaques = 300,
    /// <summary>Last in the camera's frame.</summary>
    AfterRendering = 1000,
}
