using Engine.Logging;
using Engine.UI;

namespace Player;

/// <summary>The player's <c>--yes</c>: every dialog is answered by a click on its confirm button, played through the input stage as a pointer's click.</summary>
/// <remarks>
/// The run has no user, so the launcher bounds what it asks again (<see cref="RunWithoutUser"/>). The window's mouse
/// and keys, or a script, still work beside it. Main thread only.
/// </remarks>
internal sealed class ConfirmingDialogPrompt : IDialogPrompt
{
    private readonly EventSystem _events;

    /// <param name="events">The event system that plays the click.</param>
    public ConfirmingDialogPrompt(EventSystem events)
    {
        _events = events ?? throw new ArgumentNullException(nameof(events));
    }

    /// <inheritdoc/>
    public string? RunWithoutUser => "a run without a user (--yes)";

    public void DialogOpened(string text, DialogKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Log.Info("--yes: confirming the dialog");
        _events.QueueClick(keys.Submit!.SceneObject);
    }
}
