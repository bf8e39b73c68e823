/*
 * Builds a running test engine around one audio component whose assets are all generated. The
 * constructor queues every clip, clip object, group, library and settings object twice: its bytes
 * in one list, its catalog record in the other. WriteCatalog then puts both on disk, and a scene
 * loaded from JSON text creates the component, which refers to those assets by key. The order
 * matters: the engine supplies the folder, queuing must end before the catalog is written, and the
 * catalog must exist before the scene loads. Tests then call Library to finish loading and Run to
 * let time pass, and dispose the fixture to dispose the engine.
 */
using System.IO.Compression;
using System.Text;
using Engine.Scene;
using Newtonsoft.Json.Linq;
using Tavik.Framework.Runtime.Audio;
using TestSupport;

namespace Framework.Tests;

/// <summary>An engine with a package catalog of generated clips, clip objects, an audio library, settings and a source template.</summary>
/// <remarks>
/// Sound groups: "UI" (Click 0, Beep 1, Broken 2 whose clip key is missing), "Long" (Drone 1000, 2 s).
/// Music groups: "Themes" (ThemeA 0, ThemeB 1, 1 s each).
/// </remarks>
internal sealed class AudioFixture : IDisposable
{
    /// <summary>
    /// Archive entry name and content for WriteCatalog to pack. Each name must equal the "entry"
    /// value of its record in _assets, or the catalog points at nothing.
    /// </summary>
    private readonly List<(string Entry, byte[] Data)> _entries = [];
    private readonly JArray _assets = [];

    public AudioFixture(string? libraryKey = "Audio/Library", string? template = null, int soundHelpers = 10, int musicHelpers = 10)
    {
        Engine = new TestEngine();
        Clip("click", 0.2);
        Clip("beep", 0.3);
        Clip("drone", 2.0);
        Clip("theme_a", 1.0);
        Clip("theme_b", 1.0);
        ClipObject("Click", "Audio/Clips/click");
        ClipObject("Beep", "Audio/Clips/beep");
        // No clip is queued under this key, so the clip object has a valid record of its own but
        // refers to audio that the catalog lacks.
        ClipObject("Broken", "Audio/Clips/none");
        ClipObject("Drone", "Audio/Clips/drone");
        ClipObject("ThemeA", "Audio/Clips/theme_a");
        ClipObject("ThemeB", "Audio/Clips/theme_b");
        // Argument order sets the clip index and the library's group order sets the thousands.
        // Long is the second sound group, so Drone becomes 1 * 1000 + 0 = 1000.
        Group("UI", "Click", "Beep", "Broken");
        Group("Long", "Drone");
        Group("Themes", "ThemeA", "ThemeB");
        Data("Audio/Library", typeof(AudioLibrary), new JObject
        {
            ["m_LibraryName"] = "Test",
            ["m_SoundGroups"] = new JArray(Ref("Audio/Groups/UI"), Ref("Audio/Groups/Long")),
            ["m_MusicGroups"] = new JArray(Ref("Audio/Groups/Themes")),
        });
        var settings = new JObject
        {
            ["m_InitialSoundAudioSourceHelperCount"] = soundHelpers,
            ["m_InitialMusicAudioSourceHelperCount"] = musicHelpers,
        };
        // The reference must be added before settings goes to Data, which turns the object into
        // text at once and would miss a later change. The template text is stored as given,
        // without parsing.
        if (template is not null)
        {
            _entries.Add(("AudioSource.json", Encoding.UTF8.GetBytes(template)));
            _assets.Add(new JObject { ["key"] = "Audio/AudioSource", ["provider"] = "template", ["bundle"] = "audio", ["entry"] = "AudioSource.json" });
            settings["m_SourceTemplate"] = Ref("Audio/AudioSource");
        }
        Data("Audio/Settings", typeof(AudioComponentSettings), settings);
        WriteCatalog();

        var fields = new JObject { ["m_AudioSettings"] = Ref("Audio/Settings") };
        // A null key leaves the field out altogether, giving a component with no library
        // reference.
        if (libraryKey is not null)
        {
            fields["m_LibraryReference"] = new JObject { ["m_AssetKey"] = libraryKey };
        }
        var scene = new JObject
        {
            ["objects"] = new JArray(new JObject
            {
                ["name"] = "Audio",
                ["components"] = new JArray(new JObject { ["type"] = typeof(AudioComponent).AssemblyQualifiedName, ["fields"] = fields }),
            }),
        };
        SceneManager.LoadSceneFromText("Audio", scene.ToString());
        Audio = SceneObject.FindFirst<AudioComponent>()!;
    }

    public TestEngine Engine { get; }

    public AudioComponent Audio { get; }

    /// <summary>Steps until the library's load is done (the wake started it).</summary>
    public AudioLibrary Library()
    {
        var load = Audio.LoadAudioLibrary();
        return Engine.Await(load, 10)!;
    }

    /// <summary>Steps frames of 1/60 s for <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => Engine.Step((int)Math.Round(seconds * 60));

    public void Dispose() => Engine.Dispose();

    private static JObject Ref(string key) => new() { ["$asset"] = key };

    private void Clip(string name, double seconds)
    {
        _entries.Add((name + ".wav", TestWav.Tone(seconds)));
        _assets.Add(new JObject { ["key"] = "Audio/Clips/" + name, ["provider"] = "audio", ["bundle"] = "audio", ["entry"] = name + ".wav" });
    }

    private void ClipObject(string name, string clipKey) =>
        Data("Audio/Objects/" + name, typeof(AudioClipObject), new JObject { ["m_ReferenceAudioClip"] = new JObject { ["m_AssetKey"] = clipKey } });

    private void Group(string name, params string[] clipObjects) =>
        Data("Audio/Groups/" + name, typeof(AudioGroup), new JObject
        {
            ["m_GroupName"] = name,
            ["m_AudioClipObjects"] = new JArray(clipObjects.Select(c => Ref("Audio/Objects/" + c))),
        });

    /// <summary>
    /// Turns the fields into text immediately. Slashes in the key become underscores to form a flat
    /// entry name: "Audio/Groups/UI" is stored as "Audio_Groups_UI.json". Two keys that differ only
    /// in those characters would therefore share an entry name.
    /// </summary>
    private void Data(string key, Type type, JObject fields)
    {
        var entry = key.Replace('/', '_') + ".json";
        _entries.Add((entry, Encoding.UTF8.GetBytes(fields.ToString())));
        _assets.Add(new JObject { ["key"] = key, ["provider"] = "data", ["bundle"] = "audio", ["entry"] = entry, ["type"] = type.AssemblyQualifiedName });
    }

    private void WriteCatalog()
    {
        var root = Path.Combine(Engine.PackageDataFolder, "aa");
        Directory.CreateDirectory(root);
        using var memory = new MemoryStream();
        // The archive must be closed before the bytes are copied, because ZipArchive writes its
        // central directory on disposal. leaveOpen keeps the memory stream readable afterwards.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in _entries)
            {
                // Create mode allows one open entry at a time, so the stream is disposed at the
                // end of each pass.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(data);
            }
        }
        File.WriteAllBytes(Path.Combine(root, "audio"), memory.ToArray());
        var bundles = new JArray(new JObject { ["name"] = "audio", ["size"] = memory.Length, ["hash"] = "test" });
        File.WriteAllText(Path.Combine(root, "catalog.json"), new JObject { ["bundles"] = bundles, ["assets"] = _assets }.ToString());
    }
}
