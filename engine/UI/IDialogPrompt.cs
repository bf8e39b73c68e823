namespace Engine.UI;

/// <summary>Where a dialog that waits for its user is also put: the terminal the player runs in when no window shows it, or an answer given without a user.</summary>
public interface IDialogPrompt
{
    /// <summary>How log lines name a run in which this prompt answers every dialog itself ("a run without a user"); null when a user gives the answers.</summary>
    /// <remarks>A dialog whose answer comes from nobody can be asked only a bounded number of times, so its owner stops asking.</remarks>
    string? RunWithoutUser => null;

    /// <summary>A dialog opened and waits for its answer, a click of one of <paramref name="keys"/>' buttons.</summary>
    /// <param name="text">The dialog's message.</param>
    /// <param name="keys">The dialog's buttons; an answer is played as a click through the input stage.</param>
    /// <remarks>Called on the main thread as the dialog opens.</remarks>
    void DialogOpened(string text, DialogKeys keys);
}
