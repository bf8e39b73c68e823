using Engine.Logging;
using Engine.Tasks;
using Engine.UI;

namespace Player;

/// <summary>The launcher's dialogs in a run without a window: asked on the terminal when standard input is one, else said once on standard error with the way out.</summary>
/// <remarks>
/// Set only for a headless run without <c>--yes</c> and without a script, where nobody could click. On a terminal the
/// answer is a line: y (or just Enter) for the confirm button, n for the cancel button; it is played as a click on that
/// button through the input stage. Lines are read by a background thread and handed to the main thread; a line that
/// comes when no dialog waits is dropped. Main thread only, but for the reader.
/// </remarks>
internal sealed class TerminalDialogPrompt : IDialogPrompt
{
    /// <summary>The way out of a dialog no user can answer.</summary>
    public const string WayOut = "pass --yes to confirm";

    private readonly EventSystem _events;
    private readonly MainThreadContext _mainThread;
    private readonly TextReader _input;
    private readonly TextWriter _error;
    private readonly bool _inputIsTerminal;
    private DialogKeys? _waiting;
    private string _question = "";
    private Thread? _reader;
    private bool _inputEnded;

    /// <param name="events">The event system that plays the answer as a click.</param>
    /// <param name="mainThread">Where the reader hands each line.</param>
    /// <param name="input">Where answers are read (standard input).</param>
    /// <param name="error">Where questions and notes are written (standard error).</param>
    /// <param name="inputIsTerminal">Whether <paramref name="input"/> is a terminal a user types into.</param>
    public TerminalDialogPrompt(EventSystem events, MainThreadContext mainThread, TextReader input, TextWriter error, bool inputIsTerminal)
    {
        _events = events ?? throw new ArgumentNullException(nameof(events));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _error = error ?? throw new ArgumentNullException(nameof(error));
        _inputIsTerminal = inputIsTerminal;
    }

    public void DialogOpened(string text, DialogKeys keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (!_inputIsTerminal || _inputEnded)
        {
            SayNoUser(text);
            return;
        }
        _waiting = keys;
        _question = text;
        Ask();
        if (_reader is null)
        {
            _reader = new Thread(ReadLines) { Name = "Terminal prompt", IsBackground = true };
            _reader.Start();
        }
    }

    private void SayNoUser(string text)
    {
        var line = $"A dialog waits for an answer and no user can give one (no window, standard input is not a terminal): \"{text}\"; {WayOut}";
        Log.Warning(line);
        _error.WriteLine("Player: " + line);
    }

    private void Ask()
    {
        var keys = _waiting!;
        _error.Write($"{_question}  [{Label(keys.Submit, "confirm")}: y or Enter / {Label(keys.Cancel, "cancel")}: n] ");
        _error.Flush();
    }

    private void ReadLines()
    {
        while (_input.ReadLine() is { } line)
        {
            _mainThread.Post(static state => ((Answer)state!).Prompt.Take(((Answer)state).Line), new Answer(this, line));
        }
        _mainThread.Post(static state => ((TerminalDialogPrompt)state!).InputEnded(), this);
    }

    private void Take(string line)
    {
        if (_waiting is not { IsWaiting: true } keys)
        {
            _waiting = null;
            return;
        }
        var answer = line.Trim().ToLowerInvariant();
        var button = answer is "" or "y" or "yes" ? keys.Submit : answer is "n" or "no" ? keys.Cancel : null;
        if (button is null)
        {
            Ask();
            return;
        }
        _waiting = null;
        Log.Info($"Terminal: answered the dialog with {(ReferenceEquals(button, keys.Submit) ? "confirm" : "cancel")}");
        _events.QueueClick(button.SceneObject);
    }

    private void InputEnded()
    {
        _inputEnded = true;
        if (_waiting is { IsWaiting: true })
        {
            _error.WriteLine();
            SayNoUser(_question);
        }
        _waiting = null;
    }

    private static string Label(Button? button, string fallback) =>
        button?.SceneObject.GetComponentInChildren<Text>() is { Content.Length: > 0 } label ? label.Content : fallback;

    private sealed record Answer(TerminalDialogPrompt Prompt, string Line);
}
