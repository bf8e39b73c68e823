using Engine.Scene;
using TavikUtility.Runtime;
using TestSupport;

namespace Framework.Tests;

public sealed class SingletonAndPathTests
{
    public class SceneThing : SceneSingleton<SceneThing>
    {
        public int Inits;

        public override void OnSingletonInit() => Inits++;
    }

    public class MadeThing : SceneSingleton<MadeThing>
    {
    }

    public class PlainThing : Singleton<PlainThing>
    {
        public static int Made;

        private PlainThing()
        {
            Made++;
        }
    }

    public class PublicOnly : Singleton<PublicOnly>
    {
        public PublicOnly()
        {
        }
    }

    [Fact]
    public void SceneSingleton_TwoCopies_LogsAndAdoptsFirst_DestroyingOtherCopyKeepsIt()
    {
        using var engine = new TestEngine();
        engine.Expect("More than 1!");
        var first = new SceneObject("a").AddComponent<SceneThing>();
        var second = new SceneObject("b").AddComponent<SceneThing>();

        Assert.Same(first, SceneThing.Instance());
        Assert.Contains("SceneThingMore than 1!", engine.Logs.AllMessages);
        Assert.Equal(1, first.Inits);

        EngineObject.Destroy(second.SceneObject);
        engine.Step();
        Assert.Same(first, SceneThing.Instance());
        Assert.Equal(1, first.Inits);
        Assert.True(SceneThing.HasInstance());
    }

    [Fact]
    public void SceneSingleton_None_MadeOnObjectNamedLikeTypeAndKept()
    {
        using var engine = new TestEngine();
        var holder = new SceneObject(nameof(MadeThing));
        Assert.False(MadeThing.HasInstance());
        var made = MadeThing.Instance();
        Assert.Same(holder, made.SceneObject);
        SceneManager.LoadSceneFromText("next", """{"objects":[]}""");
        Assert.True(made.IsAlive);
        Assert.Same(made, MadeThing.Instance());
    }

    [Fact]
    public void SceneSingleton_FoundInScene_NotKeptAcrossLoads_NextInstanceMadeAnew()
    {
        using var engine = new TestEngine();
        var found = new SceneObject("placed").AddComponent<SceneThing>();
        Assert.Same(found, SceneThing.Instance());

        SceneManager.LoadSceneFromText("next", """{"objects":[]}""");
        engine.Step();

        Assert.False(found.IsAlive);
        var made = SceneThing.Instance();
        Assert.NotSame(found, made);
        Assert.Equal(nameof(SceneThing), made.SceneObject.Name);
    }

    [Fact]
    public void SceneSingleton_HasInstance_AdoptsWithoutInit_InstanceThenReturnsItWithoutInit()
    {
        using var engine = new TestEngine();
        var placed = new SceneObject("placed").AddComponent<SceneThing>();

        Assert.True(SceneThing.HasInstance());
        Assert.Equal(0, placed.Inits);
        Assert.Same(placed, SceneThing.Instance());
        Assert.Equal(0, placed.Inits);
    }

    [Fact]
    public void PlainSingleton_MadeOnceDisposeMakesFresh_PublicConstructorRefused()
    {
        PlainThing.Made = 0;
        var a = PlainThing.Instance;
        Assert.Same(a, PlainThing.Instance);
        a.Dispose();
        Assert.NotSame(a, PlainThing.Instance);
        Assert.Equal(2, PlainThing.Made);
        var error = Assert.Throws<MissingMethodException>(() => PublicOnly.Instance);
        Assert.Equal("Non-Public Constructor() not found! in " + typeof(PublicOnly).FullName, error.Message);
    }

    [Fact]
    public void ProtectPath_IsTheDataFolderAndLogsTwoLinesPerRead()
    {
        using var engine = new TestEngine();
        var first = RuntimeUtilities.Path.GetProtectPath;
        var second = RuntimeUtilities.Path.GetProtectPath;
        Assert.Equal(first, second);
        Assert.Equal(Path.GetFullPath(engine.DataFolder), first);
        Assert.Equal(["path : " + first, "当前路径：" + first, "path : " + first, "当前路径：" + first], engine.Logs.AllMessages);
    }

    [Fact]
    public void ProtectPath_LinkOnTheWayToTheDataFolder_Resolved()
    {
        var root = Path.Combine(Path.GetTempPath(), "protect-" + Guid.NewGuid().ToString("N"));
        var real = Path.Combine(root, "real");
        Directory.CreateDirectory(Path.Combine(real, "data"));
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), "real");
        try
        {
            using var engine = new TestEngine(real, configure: o => o with { DataFolder = Path.Combine(root, "link", "data") });
            Assert.Equal(Path.Combine(real, "data"), RuntimeUtilities.Path.GetProtectPath);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(new[] { ".meta" }, new[] { "a.txt", "c.", "sub/b.txt" })]
    [InlineData(new[] { ".META" }, new[] { "a.txt", "a.txt.meta", "c.", "sub/b.txt" })]
    [InlineData(null, new[] { "a.txt", "a.txt.meta", "c.", "sub/b.txt" })]
    // A name ending in a dot has the extension "."; a name with two dots has only the text from the last one.
    [InlineData(new[] { "." }, new[] { "a.txt", "a.txt.meta", "sub/b.txt" })]
    [InlineData(new[] { ".txt.meta" }, new[] { "a.txt", "a.txt.meta", "c.", "sub/b.txt" })]
    public void CopyFileOrDirectory_ExcludesByLastDotCaseSensitive(string[]? exclude, string[] expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "copy-" + Guid.NewGuid().ToString("N"));
        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        Directory.CreateDirectory(Path.Combine(src, "empty"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        File.WriteAllText(Path.Combine(src, "a.txt.meta"), "m");
        File.WriteAllText(Path.Combine(src, "c."), "c");
        File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "b");
        var dst = Path.Combine(root, "dst");
        try
        {
            RuntimeUtilities.File.CopyFileOrDirectory(src, dst, exclude, overwrite: false);
            var copied = Directory.GetFiles(dst, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dst, f).Replace('\\', '/')).Order().ToArray();
            Assert.Equal(expected, copied);
            Assert.True(Directory.Exists(Path.Combine(dst, "empty")));
            Assert.Throws<IOException>(() => RuntimeUtilities.File.CopyFileOrDirectory(src, dst, exclude, overwrite: false));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void CheckDirectoryAndCreateInstance()
    {
        var root = Path.Combine(Path.GetTempPath(), "check-" + Guid.NewGuid().ToString("N"));
        RuntimeUtilities.File.CheckDirectory(Path.Combine(root, "a", "b", "c.txt"));
        Assert.True(Directory.Exists(Path.Combine(root, "a", "b")));
        Assert.False(File.Exists(Path.Combine(root, "a", "b", "c.txt")));
        Directory.Delete(root, recursive: true);
        Assert.Throws<ArgumentException>(() => RuntimeUtilities.File.CheckDirectory("bare.txt"));
        Assert.Equal("", RuntimeUtilities.Create.CreateInstance(typeof(string)));
        Assert.Equal(0, RuntimeUtilities.Create.CreateInstance(typeof(int)));
    }
}
