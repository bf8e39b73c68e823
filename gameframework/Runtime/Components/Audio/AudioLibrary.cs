using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Logging;
using Engine.Scene;
using TavikUtility.Runtime;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>Every clip of the game, in sound groups and music groups, addressed by audio id.</summary>
/// <remarks>
/// An audio id is the group's index × 1000 + the clip's index in the group, both from 0 within the groups of the kind
/// the caller asks for; sound ids and music ids overlap. A group addresses at most 1000 clips.
/// </remarks>
public class AudioLibrary : DataAsset
{
    private const int GroupSpan = 1000;

    [SerializeField]
    private string m_LibraryName = "";

    [SerializeField]
    private string m_RootPath = "Assets/Audio";

    [SerializeField]
    private List<AudioGroup> m_SoundGroups = [];

    [SerializeField]
    private List<AudioGroup> m_MusicGroups = [];

    /// <summary>Display name (authoring data).</summary>
    public string LibraryName => m_LibraryName;

    /// <summary>The authoring folder of the clips; not used at run time.</summary>
    public string RootPath => m_RootPath;

    public List<AudioGroup> SoundGroups => m_SoundGroups ??= [];

    public List<AudioGroup> MusicGroups => m_MusicGroups ??= [];

    /// <summary>groupIndex × 1000 + audioIndex.</summary>
    public static int AudioIdFormula(int groupIndex, int audioIndex) => groupIndex * GroupSpan + audioIndex;

    /// <summary>The clip object of <paramref name="audioId"/> among the sound groups, or null (with an error line).</summary>
    public AudioClipObject? LoadSoundClipObject(int audioId) => Lookup(SoundGroups, audioId);

    /// <summary>The clip object of <paramref name="audioId"/> among the music groups, or null (with an error line).</summary>
    public AudioClipObject? LoadMusicClipObject(int audioId) => Lookup(MusicGroups, audioId);

    /// <summary>The music groups for <see cref="AudioGroupType.Music"/>, the sound groups for any other value.</summary>
    public List<AudioGroup> GetAudioGroups(AudioGroupType audioGroupType) =>
        audioGroupType == AudioGroupType.Music ? MusicGroups : SoundGroups;

    /// <summary>The id of the first place <paramref name="audioClipObject"/> takes among the sound groups, or -1; music groups are not searched.</summary>
    public int CalcAudioIds(AudioClipObject? audioClipObject)
    {
        if (audioClipObject is null)
        {
            return -1;
        }
        for (var g = 0; g < SoundGroups.Count; g++)
        {
            var index = SoundGroups[g]?.AudioClipObjects.IndexOf(audioClipObject) ?? -1;
            if (index >= 0)
            {
                return AudioIdFormula(g, index);
            }
        }
        return -1;
    }

    /// <summary>Whether the id addresses a clip object in the groups of that kind whose name, made alphanumeric, is <paramref name="audioName"/>.</summary>
    public bool ValidAudioId(string audioName, int audioId, AudioGroupType audioGroupType)
    {
        if (audioId < 0)
        {
            return false;
        }
        var groups = GetAudioGroups(audioGroupType);
        var groupIndex = audioId / GroupSpan;
        if (groupIndex >= groups.Count || groups[groupIndex] is not { } group)
        {
            return false;
        }
        var index = audioId % GroupSpan;
        return index < group.AudioClipObjects.Count
            && group.AudioClipObjects[index] is { } clip
            && string.Equals(clip.Name.ConvertToAlphanumeric(), audioName, StringComparison.Ordinal);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static AudioClipObject? Lookup(List<AudioGroup> groups, int audioId)
    {
        // Division and remainder truncate toward zero, so -5 is group 0, index -5: the unsigned tests catch both signs.
        var groupIndex = audioId / GroupSpan;
        var index = audioId % GroupSpan;
        if ((uint)groupIndex < (uint)groups.Count && groups[groupIndex] is { } group)
        {
            var clips = group.AudioClipObjects;
            if ((uint)index < (uint)clips.Count)
            {
                return clips[index];
            }
        }
        return LookupFailed(groups, audioId);
    }

    // Kept out of the lookup so that the hit stays small enough to inline.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static AudioClipObject? LookupFailed(List<AudioGroup> groups, int audioId)
    {
        var groupIndex = audioId / GroupSpan;
        if (groupIndex < 0 || groupIndex >= groups.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid sound group Id (AudioId:{0})", audioId));
        }
        else if (groups[groupIndex] is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Missing sound group: (groupId:{0},audioId:{1})", groupIndex, audioId));
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid audio Id (AudioId:{0})", audioId));
        }
        return null;
    }
}
