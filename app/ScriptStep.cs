namespace Player;

/// <summary>What a script step does.</summary>
internal enum ScriptStepKind
{
    /// <summary>Waits for a log line containing <see cref="ScriptStep.Text"/>.</summary>
    WaitLog,

    /// <summary>Lets <see cref="ScriptStep.Frames"/> frames pass.</summary>
    Wait,

    /// <summary>Clicks the centre of the active UI object whose hierarchy path ends with <see cref="ScriptStep.Text"/>.</summary>
    ClickOn,

    /// <summary>Clicks the point <see cref="ScriptStep.X"/>, <see cref="ScriptStep.Y"/> of the 1280×720 logical screen.</summary>
    Click,

    /// <summary>Presses the submit key for one frame.</summary>
    Submit,

    /// <summary>Presses the cancel key for one frame.</summary>
    Cancel,

    /// <summary>Writes the next drawn frame to the shots folder as <see cref="ScriptStep.Text"/>.png.</summary>
    Screenshot,

    /// <summary>Ends the run as closing the window does.</summary>
    Quit,
}

/// <summary>One step of a player script, as read from its line.</summary>
/// <param name="Number">The step's number, from 1.</param>
/// <param name="Source">The step as written (without its comment), for the log.</param>
/// <param name="Kind">What it does.</param>
/// <param name="Text">The log text, object path or screenshot name.</param>
/// <param name="Timeout">How long a waiting step may wait, in wall time.</param>
/// <param name="Frames">The frames a wait lets pass.</param>
/// <param name="X">The click's x on the logical screen.</param>
/// <param name="Y">The click's y on the logical screen.</param>
internal sealed record ScriptStep(int Number, string Source, ScriptStepKind Kind, string Text = "", TimeSpan Timeout = default, int Frames = 0, float X = 0f, float Y = 0f);
