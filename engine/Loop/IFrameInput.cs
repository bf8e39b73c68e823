namespace Engine.Loop;

/// <summary>The owner of the loop's input stage (the window host).</summary>
public interface IFrameInput
{
    /// <summary>Reads the input and screen state for this frame; runs on the main thread after time advanced, before start steps.</summary>
    void ReadInput();

    /// <summary>Whether the window has the user's focus; read at the start of each frame, before time advances.</summary>
    /// <remarks>Where there is no window (headless) the app always counts as focused.</remarks>
    bool HasFocus => true;
}
