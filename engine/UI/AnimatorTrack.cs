namespace Engine.UI;

/// <summary>One property driven through a state: the target's path below the animator's object ("" for the object itself), the property and its keys (linear between keys, held before the first and after the last).</summary>
public sealed class AnimatorTrack
{
    public string Path = "";

    public AnimatedProperty Property;

    public List<AnimatorKey> Keys = [];

    /// <summary>The value at <paramref name="time"/> seconds; null without keys.</summary>
    public float? Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return null;
        }
        var previous = Keys[0];
        if (time <= previous.Time)
        {
            return previous.Value;
        }
        for (var i = 1; i < Keys.Count; i++)
        {
            var key = Keys[i];
            if (time <= key.Time)
            {
                var span = key.Time - previous.Time;
                return span <= 0f ? key.Value : previous.Value + ((key.Value - previous.Value) * ((time - previous.Time) / span));
            }
            previous = key;
        }
        return previous.Value;
    }
}
