/*
 * Checks how an audio library maps numeric ids to clips and back, where an id is group * 1000 +
 * index. Library and Group build an in-memory library with no catalog or assets, shaped so that
 * ids fall on the first and last clip of a group, just past the end, on a null group and outside
 * the list. Tests that provoke lookup errors create a TestEngine and register the expected
 * messages before the lookup. The last test covers the play list's values.
 */
using Tavik.Framework.Runtime.Audio;
using TestSupport;

namespace Framework.Tests;

public sealed class AudioLibraryTests
{
    /// <summary>Sound groups: 0 holds 1000 clips, 1 holds one, 2 holds four, 3 is missing. One music group of two clips.</summary>
    private static AudioLibrary Library()
    {
        var library = new AudioLibrary();
        // A full group of 1000 makes 999 its last clip and 1000 the first clip of the next group,
        // which tests the boundary between them.
        library.SoundGroups.Add(Group(1000, "s0_"));
        library.SoundGroups.Add(Group(1, "s1_"));
        library.SoundGroups.Add(Group(4, "s2_"));
        // The null still takes up position 3, so id 3000 names a group that is in range but
        // missing, a different error from 4000, which lies past the end.
        library.SoundGroups.Add(null!);
        library.MusicGroups.Add(Group(2, "m0_"));
        return library;
    }

    private static AudioGroup Group(int count, string prefix)
    {
        var group = new AudioGroup();
        for (var i = 0; i < count; i++)
        {
            group.AudioClipObjects.Add(new AudioClipObject { Id = i });
        }
        group.Name = prefix;
        return group;
    }

    /// <summary>
    /// Checks both directions: 2003 splits into group 2 and index 3, and the formula joins them
    /// into 2003 again.
    /// </summary>
    [Theory]
    [InlineData(2003, 2, 3)]
    [InlineData(999, 0, 999)]
    [InlineData(1000, 1, 0)]
    [InlineData(0, 0, 0)]
    public void LoadSoundClipObject_ValidId_GroupAndIndexFromTheId(int audioId, int group, int index)
    {
        using var engine = new TestEngine();
        var library = Library();

        Assert.Same(library.SoundGroups[group].AudioClipObjects[index], library.LoadSoundClipObject(audioId));
        Assert.Equal(audioId, AudioLibrary.AudioIdFormula(group, index));
    }

    /// <summary>
    /// Negative ids follow truncation toward zero: -999 / 1000 is 0, so the group passes and the
    /// index is rejected, while -1000 / 1000 is -1 and the group is rejected. Id 1001 fails because
    /// group 1 holds only index 0, and 2004 because group 2 ends at index 3.
    /// </summary>
    [Theory]
    [InlineData(-5, "Invalid audio Id (AudioId:-5)")]
    [InlineData(-999, "Invalid audio Id (AudioId:-999)")]
    [InlineData(-1000, "Invalid sound group Id (AudioId:-1000)")]
    [InlineData(1001, "Invalid audio Id (AudioId:1001)")]
    [InlineData(2004, "Invalid audio Id (AudioId:2004)")]
    [InlineData(3000, "Missing sound group: (groupId:3,audioId:3000)")]
    [InlineData(4000, "Invalid sound group Id (AudioId:4000)")]
    public void LoadSoundClipObject_BadId_NoneWithItsError(int audioId, string error)
    {
        using var engine = new TestEngine();
        engine.Expect(error);

        Assert.Null(Library().LoadSoundClipObject(audioId));
        Assert.Equal([error], engine.Logs.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// Music lookups reuse the sound wording, so id 1000 is reported as a bad sound group although
    /// it was looked up among the music groups.
    /// </summary>
    [Fact]
    public void LoadMusicClipObject_BadIds_SayGroupAndSoundToo()
    {
        using var engine = new TestEngine();
        engine.Expect("Invalid sound group Id (AudioId:1000)");
        engine.Expect("Invalid audio Id (AudioId:2)");
        var library = Library();

        Assert.Same(library.MusicGroups[0].AudioClipObjects[1], library.LoadMusicClipObject(1));
        Assert.Null(library.LoadMusicClipObject(1000));
        Assert.Null(library.LoadMusicClipObject(2));
    }

    [Fact]
    public void CalcAudioIds_SearchesSoundGroupsOnly()
    {
        var library = Library();

        Assert.Equal(2003, library.CalcAudioIds(library.SoundGroups[2].AudioClipObjects[3]));
        // This clip is in the library, but a music clip gets -1 just like null does, so the result
        // cannot tell the two cases apart.
        Assert.Equal(-1, library.CalcAudioIds(library.MusicGroups[0].AudioClipObjects[0]));
        Assert.Equal(-1, library.CalcAudioIds(null));
    }

    [Fact]
    public void GetAudioGroups_MusicOrAnythingElse()
    {
        var library = Library();

        Assert.Same(library.MusicGroups, library.GetAudioGroups(AudioGroupType.Music));
        Assert.Same(library.SoundGroups, library.GetAudioGroups(AudioGroupType.Sound));
        // An undefined enum value falls back to the sound groups instead of throwing.
        Assert.Same(library.SoundGroups, library.GetAudioGroups((AudioGroupType)7));
    }

    [Fact]
    public void AudioPlayList_AddAndClear()
    {
        var list = new AudioPlayList();
        list.Add(3);
        list.Add(1000);
        Assert.Equal([3, 1000], list.Values);
        list.Clear();
        Assert.Empty(list.Values);
        Assert.Throws<ArgumentNullException>(() => list.Values = null!);
    }
}
