namespace Player;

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
