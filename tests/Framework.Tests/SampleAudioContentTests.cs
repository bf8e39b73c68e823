using System.IO.Compression;
using Engine.Scene;
using Newtonsoft.Json.Linq;
using Tavik.Framework.Runtime.Audio;
using TestSupport;

namespace Framework.Tests;

/// <summary>The sample game's audio bundle (content/Bundles/audio) loads through the catalog and every id plays.</summary>
public sealed class SampleAudioContentTests
{
    [Fact]
    public void SampleBundle_LibrarySettingsAndTemplate_EveryIdPlays()
    {
        using var engine = new TestEngine();
        var content = Path.Combine(Repository.Root, "content", "Bundles");
        var manifest = (JObject)((JArray)JObject.Parse(File.ReadAllText(Path.Combine(content, "v1.json")))["bundles"]!).Single(b => (string?)b["name"] == "audio");
        var root = Path.Combine(engine.PackageDataFolder, "aa");
        Directory.CreateDirectory(root);
        var zip = Path.Combine(root, "audio");
        ZipFile.CreateFromDirectory(Path.Combine(content, "audio"), zip);
        var assets = new JArray(((JArray)manifest["assets"]!).Select(a => { var copy = (JObject)a.DeepClone(); copy["bundle"] = "audio"; return copy; }));
        var bundles = new JArray(new JObject { ["name"] = "audio", ["size"] = new FileInfo(zip).Length, ["hash"] = "sample" });
        File.WriteAllText(Path.Combine(root, "catalog.json"), new JObject { ["bundles"] = bundles, ["assets"] = assets }.ToString());
        var scene = new JObject
        {
            ["objects"] = new JArray(new JObject
            {
                ["name"] = "Audio",
                ["components"] = new JArray(new JObject
                {
                    ["type"] = typeof(AudioComponent).AssemblyQualifiedName,
                    ["fields"] = new JObject
                    {
                        ["m_AudioSettings"] = new JObject { ["$asset"] = "Audio/AudioComponentSettings" },
                        ["m_LibraryReference"] = new JObject { ["m_AssetKey"] = "Audio/AudioLibrary" },
                    },
                }),
            }),
        };
        SceneManager.LoadSceneFromText("Audio", scene.ToString());
        var audio = SceneObject.FindFirst<AudioComponent>()!;
        var library = engine.Await(audio.LoadAudioLibrary(), 10)!;

        var sounds = new[] { 0, 1, 2, 1000 }.Select(id => engine.Await(audio.PlaySoundAsync(id), 10)!).ToArray();
        var music = new[] { 0, 1 }.Select(id => audio.PlayMusic(library.LoadMusicClipObject(id), 0f, 0f)!).ToArray();
        engine.StepUntil(() => sounds.Concat<AudioSourceHelper>(music).All(h => h.AudioSource.IsPlaying && h.AudioSource.Clip is not null), 10);

        Assert.Equal(["click", "confirm", "cancel", "coin"], sounds.Select(h => h.AudioSource.Clip!.Name));
        Assert.Equal(["menu_theme", "game_theme"], music.Select(h => h.AudioSource.Clip!.Name));
        Assert.All(music, h => Assert.True(h.AudioSource.Clip!.Duration >= TimeSpan.FromSeconds(4)));
        Assert.Equal(10, audio.SoundHelpers.Count);
    }
}
