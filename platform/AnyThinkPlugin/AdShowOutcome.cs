namespace AnyThinkPlugin;

/// <summary>How the stand-in network plays a shown ad.</summary>
public enum AdShowOutcome
{
    /// <summary>The overlay opens, counts down and waits for its close button.</summary>
    Play,

    /// <summary>The show fails at once with the script's code and message.</summary>
    Fail,
}
