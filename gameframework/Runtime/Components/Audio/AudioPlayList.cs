using Engine.Scene;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>Music ids played one after another by <see cref="AudioComponent.PlayMusic(AudioPlayList, float)"/>.</summary>
[Serializable]
public class AudioPlayList
{
    [SerializeField]
    private List<int> m_Values = [];

    public List<int> Values
    {
        get => m_Values ??= [];
        set => m_Values = value ?? throw new ArgumentNullException(nameof(value), "A play list holds a list of ids; clear it instead of setting none.");
    }

    public void Add(int audioId) => Values.Add(audioId);

    public void Clear() => Values.Clear();
}
