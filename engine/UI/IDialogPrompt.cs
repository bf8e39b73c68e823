namespace Engine.UI;

/// <summary>Where a dialog that waits for its user is also put when no window shows it: the terminal the player runs in.</summary>
public interface IDialogPrompt
{
    /// <summary>A dialog opened and waits for its answer, a click of one of <paramref name="keys"/>' buttons.</summary>
    /// <param name="text">The dialog's message.</param>
    /// <param name="keys">The dialog's buttons; an answer is played as a click through the input stage.</param>
    /// <remarks>Called on the main thread as the dialog opens.</remarks>
    void DialogOpened(string text, DialogKeys keys);
}
