namespace Engine.UI;

/// <summary>One named state of an animator controller.</summary>
public sealed class AnimatorStateData
{
    public string Name = "";

    /// <summary>Length of the state in seconds.</summary>
    public float DurationSeconds = 1f;

    /// <summary>The state that follows when this one ends; empty to exit (the animator stops). Its own name loops it.</summary>
    public string Next = "";

    public List<AnimatorTrack> Tracks = [];

    /// <summary>Behaviour types (deriving from <see cref="StateMachineBehaviour"/>) made for each animator that uses this state.</summary>
    public List<Type> Behaviours = [];
}
