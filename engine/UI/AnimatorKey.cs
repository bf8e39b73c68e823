namespace Engine.UI;

/// <summary>One key of an animator track: a value at a time in seconds from the state's start.</summary>
public sealed class AnimatorKey
{
    public float Time;

    public float Value;
}
