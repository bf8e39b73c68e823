using System.Reflection;
using System.Runtime.Loader;
using Engine.HotCode;
using Engine.Logging;
using TestSupport;

namespace HotUpdate.Tests;

[Collection(EngineCollection.Name)]
public sealed class HotCodeRuntimeTests
{
    /// <summary>
    /// Reading the file of the Engine assembly this process already runs on lets a test load a
    /// second copy with the same name but a different identity.
    /// </summary>
    private static byte[] EngineImage => File.ReadAllBytes(typeof(Log).Assembly.Location);

    [Fact]
    public void Attempt_SiblingsBySimpleNameRestFromDefault_LiveSetInRecordOrder()
    {
        using var engine = new TestEngine();
        var hotCode = engine.Runtime.HotCode;
        var attempt = hotCode.BeginAttempt();

        // Loaded out of record order, as parallel loads finish.
        var script = attempt.LoadAssembly(HotUpdateWorld.HotImage, recordIndex: 1);
        // This index is lower than the script's although it is loaded later. The live list checked
        // below must therefore follow recordIndex, not load order.
        var engineCopy = attempt.LoadAssembly(EngineImage, recordIndex: 0);
        hotCode.Commit(attempt);

        var context = AssemblyLoadContext.GetLoadContext(script)!;
        Assert.True(context.IsCollectible);
        Assert.Same(engineCopy, context.LoadFromAssemblyName(new AssemblyName("Engine")));
        Assert.NotSame(typeof(Log).Assembly, engineCopy);
        // The attempt holds no assembly of this name, so the request falls through to the copy the
        // application already uses.
        Assert.Same(typeof(TavikUtility.Runtime.RuntimeUtilities).Assembly, context.LoadFromAssemblyName(new AssemblyName("TavikUtilities.Runtime")));
        Assert.Equal(["Engine", "Assembly-Script"], hotCode.LiveAssemblies.Select(a => a.GetName().Name));
    }

    [Fact]
    public void Attempt_WithoutSibling_UsesTheApplicationsAssembly()
    {
        using var engine = new TestEngine();
        var attempt = engine.Runtime.HotCode.BeginAttempt();
        var script = attempt.LoadAssembly(HotUpdateWorld.HotImage, recordIndex: 0);

        Activator.CreateInstance(script.GetType("Orvane.Entity.GameMain", throwOnError: true)!);

        // The hot code logged through the engine the test captures: one Engine, not a second copy.
        Assert.Contains("GameMain started", engine.Logs.AllMessages);
        attempt.Discard();
    }

    [Fact]
    public void Discard_LiveAttempt_LeavesEveryListAndRefusesMore()
    {
        using var engine = new TestEngine();
        var hotCode = engine.Runtime.HotCode;
        var attempt = hotCode.BeginAttempt();
        attempt.LoadAssembly(HotUpdateWorld.HotImage, 0);
        attempt.LoadMetadata(HotUpdateWorld.OtherImage(typeof(FactAttribute)), 1);
        hotCode.Commit(attempt);

        attempt.Discard();

        Assert.Empty(attempt.Assemblies);
        Assert.Empty(attempt.Metadata);
        Assert.Empty(hotCode.LiveAssemblies);
        Assert.Empty(hotCode.LiveMetadata);
        // A discarded attempt stays closed: both a further load and a commit must throw rather
        // than reopen it.
        Assert.Throws<InvalidOperationException>(() => attempt.LoadAssembly(HotUpdateWorld.HotImage, 2));
        Assert.Throws<InvalidOperationException>(() => hotCode.Commit(attempt));
    }

    [Fact]
    public void SceneTypeNames_AfterARetriedLoad_ResolveToTheLiveAttempt()
    {
        using var engine = new TestEngine();
        var hotCode = engine.Runtime.HotCode;
        var discarded = hotCode.BeginAttempt();
        // The same bytes are loaded twice, giving two assemblies with one name. Only a reference
        // comparison can tell which of them the scene type came from.
        var old = discarded.LoadAssembly(HotUpdateWorld.HotImage, 0);
        discarded.Discard();
        var attempt = hotCode.BeginAttempt();
        var live = attempt.LoadAssembly(HotUpdateWorld.HotImage, 0);
        hotCode.Commit(attempt);

        var type = Engine.Scene.SceneFile.ResolveType("Orvane.Entity.GameMain, Assembly-Script");

        Assert.Same(live, type!.Assembly);
        Assert.NotSame(old, type.Assembly);
    }

    /// <summary>
    /// The last case keeps the first 600 bytes of a real assembly, so it begins like a valid image
    /// and fails only because the rest is gone.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "text", "not an assembly"u8.ToArray() },
        { "cut short", HotUpdateWorld.HotImage[..600] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void LoadMetadataOrAssembly_BadBytes_FailsAndRecordsNothing(string name, byte[] image)
    {
        using var engine = new TestEngine();
        var attempt = engine.Runtime.HotCode.BeginAttempt();

        Assert.Throws<HotCodeException>(() => attempt.LoadMetadata(image, 0));
        Assert.Throws<HotCodeException>(() => attempt.LoadAssembly(image, 1));

        Assert.Empty(attempt.Metadata);
        Assert.Empty(attempt.Assemblies);
        // The name only labels the case in the test report; nothing else in the body depends on
        // it.
        Assert.NotNull(name);
        attempt.Discard();
    }
}
