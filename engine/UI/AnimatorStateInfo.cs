namespace Engine.UI;

/// <summary>The state an animator is in (or has just left).</summary>
/// <param name="Name">The state's name.</param>
/// <param name="Length">Its duration in seconds.</param>
/// <param name="NormalizedTime">Time in the state as a fraction of its length (1 at its end).</param>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime)
{
    /// <summary>Whether this is the state of that name.</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
