using Engine.Assets;

namespace Engine.UI;

/// <summary>The states of an animator, read as a data asset.</summary>
/// <remarks>JSON: <c>{"DefaultState":"Intro","States":[{"Name":"Intro","DurationSeconds":0.5,"Next":"Idle","Tracks":[{"Path":"Panel","Property":"GroupAlpha","Keys":[{"Time":0,"Value":0},{"Time":0.5,"Value":1}]}],"Behaviours":["My.Behaviour, My.Assembly"]}]}</c>.</remarks>
public sealed class AnimatorController : DataAsset
{
    /// <summary>The state played when the animator is enabled with nothing playing; empty for none.</summary>
    public string DefaultState = "";

    public List<AnimatorStateData> States = [];

    /// <summary>The state of that name, or null.</summary>
    public AnimatorStateData? FindState(string name)
    {
        foreach (var state in States)
        {
            if (string.Equals(state.Name, name, StringComparison.Ordinal))
            {
                return state;
            }
        }
        return null;
    }
}
