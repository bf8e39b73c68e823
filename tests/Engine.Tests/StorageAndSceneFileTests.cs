/*
 * Checks what the engine reads from and writes to disk through its static entry points: persistent
 * settings, scene text and text resources. The settings tests run engines on a named folder and
 * look at the files after a step or after shutdown. The scene tests load JSON naming the nested
 * Holder component, whose wake method records which fields were already set. Each test needs a
 * live TestEngine before it calls PersistentSettings, SceneManager or TextResources.
 */
using Engine.Scene;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests;

public sealed class StorageAndSceneFileTests
{
    /// <summary>
    /// Scene texts below name this type as "Engine.Tests.StorageAndSceneFileTests+Holder,
    /// Engine.Tests", so renaming or moving it breaks them.
    /// </summary>
    public class Holder : SceneBehaviour
    {
        public Type? Kind;
        public SceneObject? Target;
        public Holder? Peer;
        public List<string> Names = [];
        public Dictionary<string, int> Counts = [];
        /// <summary>
        /// The attribute lets scene text set a private field; the default -1 would show if the
        /// loader had skipped it.
        /// </summary>
        [SerializeField]
        private int m_Hidden = -1;
        public string SeenAtWake = "";

        public int Hidden => m_Hidden;

        /// <summary>
        /// Records the state at the moment of waking. A reference not yet set leaves its part
        /// empty, so a wake that came too early would give "//" instead of "Int32/B/B".
        /// </summary>
        private void OnSceneWake() => SeenAtWake = $"{Kind?.Name}/{Target?.Name}/{Peer?.Name}";
    }

    [Fact]
    public void Settings_PersistTypedValuesAcrossRunsAtomically()
    {
        var folder = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        using (var engine = new TestEngine(folder, configure: o => o with { DataFolder = folder }))
        {
            PersistentSettings.SetInt("Setting.PictureQuality", 2);
            PersistentSettings.SetFloat("Setting.MusicVolume", 0.25f);
            PersistentSettings.SetString("Setting.Language", "中文");
            // A value read as another type gives the default.
            Assert.Equal(0, PersistentSettings.GetInt("Setting.MusicVolume"));
            // The file is looked for after one step while the engine is still running, so the
            // write must not wait for shutdown.
            engine.Step();
            Assert.True(File.Exists(Path.Combine(folder, "settings.json")));
            // A leftover temporary file would mean the write was not finished by replacing the
            // target.
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        // A second engine on the same folder stands for the next start, so these values can only
        // come from the file.
        using (new TestEngine(folder, configure: o => o with { DataFolder = folder }))
        {
            Assert.Equal(2, PersistentSettings.GetInt("Setting.PictureQuality"));
            Assert.Equal(0.25f, PersistentSettings.GetFloat("Setting.MusicVolume"));
            Assert.Equal("中文", PersistentSettings.GetString("Setting.Language"));
            Assert.Equal("d", PersistentSettings.GetString("missing", "d"));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Settings_DamagedFile_IsSetAsideAndLogged()
    {
        var folder = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{ not json");
        var engine = new TestEngine(folder, configure: o => o with { DataFolder = folder });
        using (engine)
        {
            engine.Expect("damaged");
            Assert.False(PersistentSettings.HasKey("x"));
        }
        // The damaged file must still be there after shutdown, so the user's old content is kept
        // for inspection.
        Assert.True(File.Exists(Path.Combine(folder, "settings.json.damaged")));
        Assert.True(engine.Logs.Contains("damaged"));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void SceneFile_SetsTypedFieldsAndReferencesBeforeWake()
    {
        using var engine = new TestEngine();
        // A refers to B, which is listed after it, so references can be resolved only once both
        // objects exist. Peer names the object "b" although the field holds a component, so the
        // loader has to pick the Holder on that object.
        SceneManager.LoadSceneFromText("s", """
            {"objects":[
              {"id":"a","name":"A","components":[{"id":"ha","type":"Engine.Tests.StorageAndSceneFileTests+Holder, Engine.Tests","fields":{
                "Kind":"System.Int32","Target":{"$ref":"b"},"Peer":{"$ref":"b"},"Names":["x","y"],"Counts":{"k":3},"m_Hidden":7}}]},
              {"id":"b","name":"B","active":false,"components":[{"type":"Engine.Tests.StorageAndSceneFileTests+Holder, Engine.Tests"}]}]}
            """);
        var a = SceneObject.Find("A")!.GetComponent<Holder>()!;
        Assert.Equal("Int32/B/B", a.SeenAtWake);
        Assert.Equal(["x", "y"], a.Names);
        Assert.Equal(3, a.Counts["k"]);
        Assert.Equal(7, a.Hidden);
        Assert.False(a.Peer!.SceneObject.ActiveSelf);
        // B is inactive, so its wake method has not run, yet A's reference to its component is
        // set.
        Assert.Equal("", a.Peer.SeenAtWake);
    }

    /// <summary>
    /// The second to fourth cases name a component type that exists and fail on a field, so object
    /// A may already be partly built when the error comes. The last two contain no object A and
    /// fail on the document itself.
    /// </summary>
    [Theory]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"No.Such.Type"}]}]}""", "Unknown component type")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Engine.Tests.StorageAndSceneFileTests+Holder, Engine.Tests","fields":{"Nope":1}}]}]}""", "no serialized field 'Nope'")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Engine.Tests.StorageAndSceneFileTests+Holder, Engine.Tests","fields":{"Target":{"$ref":"zz"}}}]}]}""", "must be {\"$ref\"")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Engine.Tests.StorageAndSceneFileTests+Holder, Engine.Tests","fields":{"Kind":"Missing.Type"}}]}]}""", "Unknown type")]
    [InlineData("""{"things":[]}""", "no \"objects\"")]
    [InlineData("""{"objects":[""", "not valid JSON")]
    public void SceneFile_BadInput_IsRefusedAndLeavesNothing(string json, string message)
    {
        using var engine = new TestEngine();
        var error = Assert.Throws<SceneFileException>(() => SceneManager.LoadSceneFromText("bad", json));
        // The expected words may be in the outer or the inner exception; a missing inner one adds
        // nothing to the text.
        Assert.Contains(message, error.Message + error.InnerException?.Message);
        Assert.Null(SceneObject.Find("A"));
    }

    [Fact]
    public void TextResources_FindByNameInsidePackageOnly()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "Resources"));
        File.WriteAllText(Path.Combine(engine.PackageDataFolder, "Resources", "BuiltInBundle.json"), "{}");
        // Two dots inside a name are not a step to the parent folder, so this file must still be
        // found; refusing any name that contains ".." would be too strict.
        File.WriteAllText(Path.Combine(engine.PackageDataFolder, "Resources", "a..b.txt"), "dots");
        var outside = Path.Combine(engine.DataFolder, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(engine.DataFolder, "settings.json"), "{}");
        // The link lies inside Resources but leads outside the package, so its name alone looks
        // harmless and the place it points to has to be considered.
        Directory.CreateSymbolicLink(Path.Combine(engine.PackageDataFolder, "Resources", "linked"), outside);

        Assert.Equal("{}", TextResources.Load("BuiltInBundle"));
        Assert.Equal("dots", TextResources.Load("a..b"));
        Assert.Null(TextResources.Load("Missing"));
        // A name that climbs out of Resources gives null, the same answer as for a missing file,
        // and not an exception.
        Assert.Null(TextResources.Load("../../settings"));
        Assert.Null(TextResources.Load("linked/secret"));
    }
}
