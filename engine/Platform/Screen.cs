using Engine.Loop;

namespace Engine.Platform;

/// <summary>The screen of the running engine.</summary>
public static class Screen
{
    private static ScreenState State => EngineRuntime.Require().Screen;

    /// <inheritdoc cref="ScreenState.Width"/>
    public static int Width => State.Width;

    /// <inheritdoc cref="ScreenState.Height"/>
    public static int Height => State.Height;

    /// <inheritdoc cref="ScreenState.Dpi"/>
    public static float Dpi => State.Dpi;

    /// <inheritdoc cref="ScreenState.Orientation"/>
    public static ScreenOrientation Orientation => State.Orientation;

    /// <inheritdoc cref="ScreenState.SafeArea"/>
    public static ScreenRect SafeArea => State.SafeArea;
}
