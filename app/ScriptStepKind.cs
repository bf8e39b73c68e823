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

    /// <summary>Waits until the object a <see cref="ClickOn"/> with <see cref="ScriptStep.Text"/> would click is there and can be hit.</summary>
    WaitFor,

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
