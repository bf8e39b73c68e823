/*
 * Tests how a build step runs and reports, how BuildContext queues parameters, and how channel
 * settings are read from a resource or from JSON. For the step tests, a RoutineHost in a running
 * TestEngine starts Execute as a routine, engine.Step lets frames pass, and the results gather in
 * a list through the callback. ScriptedStep plays the step: its two parts return, delay or throw
 * as told, and it notes which of them ran. The engine and the host must exist before the step
 * starts, since a delayed part looks the host up in the scene.
 */
using Build.Runtime;
using Engine.Routines;
using Engine.Scene;
using TestSupport;

namespace Device.Tests;

public class BuildRecordTests
{
    /// <summary>
    /// Adds nothing to its base; it gives the tests a component to start routines on, and a type by
    /// which ScriptedStep can find it.
    /// </summary>
    public sealed class RoutineHost : SceneBehaviour
    {
    }

    /// <summary>A step whose two parts are scripted; null means "throws".</summary>
    private sealed class ScriptedStep(BuildProcessResult? sync, BuildProcessResult? async, int asyncFrames = 0) : BuildConfigBase
    {
        public bool SyncRan { get; private set; }

        public bool AsyncRan { get; private set; }

        public int WhateverRuns { get; private set; }

        public object? SeenPara { get; private set; }

        public override void ExecuteWhateverEnable(BuildContext context)
        {
            // Counted rather than flagged, so a second run would show. The test expects one run
            // for a disabled step too.
            WhateverRuns++;
            SeenPara = context.GetPara();
        }

        public override BuildProcessResult SyncExecute(BuildContext context)
        {
            SyncRan = true;
            // A null script throws instead of returning. Execute is expected to log the error,
            // count the part as Failed and still run the async part.
            return sync ?? throw new InvalidOperationException("sync part broke");
        }

        public override void AsyncExecute(BuildContext context, Action<BuildProcessResult> onComplete)
        {
            AsyncRan = true;
            if (async is null)
            {
                // Thrown before onComplete is called, so the only sign of the end is the
                // exception, and Execute must not go on waiting for a report.
                throw new InvalidOperationException("async part broke");
            }
            // With zero frames the report arrives while AsyncExecute is still running, so Execute
            // has to cope with a callback that comes before the call returns.
            if (asyncFrames == 0)
            {
                onComplete(async.Value);
                return;
            }
            // Needs the host that the test added to the scene; with none there, the next line
            // would fail on null.
            var host = SceneObject.FindFirst<RoutineHost>()!;
            host.StartRoutine(Later(onComplete, async.Value));
        }

        private IEnumerator<object?> Later(Action<BuildProcessResult> onComplete, BuildProcessResult value)
        {
            // Each pass waits one step of the routine, so 5 gives five waits before the report.
            // The extra Skip sent afterwards would show in the 30-frame test, which expects
            // Success alone.
            for (var i = 0; i < asyncFrames; i++)
            {
                yield return null;
            }
            onComplete(value);
            // A second report is ignored.
            onComplete(BuildProcessResult.Skip);
        }

        /// <summary>
        /// The log message for a disabled step contains this text, and the test searches for it.
        /// </summary>
        public override string ToString() => "ScriptedStep";
    }

    /// <summary>
    /// Results combine as flags: Success from the sync part and Skip from the async part must give
    /// both. The first row scripts Failed for both parts but expects Success, which can only come
    /// out if neither part's result is used.
    /// </summary>
    public static TheoryData<bool, BuildProcessResult?, BuildProcessResult?, int, BuildProcessResult, string?> Steps => new()
    {
        // enabled, sync, async, async frames, reported, expected error
        { false, BuildProcessResult.Failed, BuildProcessResult.Failed, 0, BuildProcessResult.Success, null },
        { true, BuildProcessResult.Success, BuildProcessResult.Success, 0, BuildProcessResult.Success, null },
        { true, BuildProcessResult.Failed, BuildProcessResult.Success, 0, (BuildProcessResult)3, null },
        { true, BuildProcessResult.Success, BuildProcessResult.Skip, 5, BuildProcessResult.Success | BuildProcessResult.Skip, null },
        { true, null, BuildProcessResult.Success, 0, BuildProcessResult.Failed | BuildProcessResult.Success, "sync part broke" },
        { true, BuildProcessResult.Success, null, 0, BuildProcessResult.Success | BuildProcessResult.Failed, "async part broke" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Execute_Parts_ReportsCombinedResultOnce(bool enabled, BuildProcessResult? sync, BuildProcessResult? async, int asyncFrames, BuildProcessResult expected, string? error)
    {
        using var engine = new TestEngine();
        if (error is not null)
        {
            engine.Expect(error);
        }
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        var step = new ScriptedStep(sync, async, asyncFrames) { Enable = enabled };
        var context = new BuildContext();
        // Two parameters show that one run uses up exactly one, the oldest: the step sees "first"
        // and "second" stays in the queue.
        context.PushPara("first");
        context.PushPara("second");
        var reported = new List<BuildProcessResult>();

        host.StartRoutine(step.Execute(context, reported.Add));
        // The three frames on top leave room for starting and finishing: a step without delay gets
        // 3 frames, one with a delay of 5 gets 8.
        engine.Step(asyncFrames + 3);

        // Comparing the whole list checks the value and also that it was reported just once.
        Assert.Equal([expected], reported);
        Assert.Equal(1, step.WhateverRuns);
        Assert.Equal("first", step.SeenPara);
        Assert.Equal(["second"], context.Paras);
        Assert.Equal(enabled, step.SyncRan);
        Assert.Equal(enabled, step.AsyncRan);
        if (!enabled)
        {
            Assert.Contains("跳过ScriptedStep", engine.Logs.AllMessages);
        }
    }

    [Fact]
    public void Execute_AsyncPartNotDone_ReportsNothingYet()
    {
        using var engine = new TestEngine();
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        var step = new ScriptedStep(BuildProcessResult.Success, BuildProcessResult.Success, asyncFrames: 30);
        var context = new BuildContext();
        // Null is a valid parameter, and the queue holds one entry for the run to use.
        context.PushPara(null);
        var reported = new List<BuildProcessResult>();

        host.StartRoutine(step.Execute(context, reported.Add));
        // Ten frames lie well inside the 30-frame wait, so nothing may be reported yet. The 30
        // further frames make 40, enough for the wait to end.
        engine.Step(10);
        Assert.Empty(reported);
        engine.Step(30);
        Assert.Equal([BuildProcessResult.Success], reported);
    }

    [Fact]
    public void PopPara_EmptyQueue_Throws()
    {
        var context = new BuildContext();
        // As null can itself be pushed, a null return could not tell an empty queue from a stored
        // null; the exception can.
        Assert.Throws<InvalidOperationException>(context.PopPara);
    }

    [Fact]
    public void Records_Defaults_AsConfigured()
    {
        var setting = new BuildSetting();
        Assert.True(setting.IncrementVersionCodeAfterBuild);
        Assert.False(setting.Development || setting.ShowSplash || setting.BuildAppBundle);
        var step = new ScriptingDefineSymbolsConfig();
        Assert.True(step.Enable && step.Visible);
        // With no parameter queued this step answers with an empty string and does not throw.
        Assert.Equal("", step.GetPara(new BuildContext()));
        var raised = new List<string>();
        var events = new BuildEvent();
        events.Success += () => raised.Add("ok");
        events.Failed += () => raised.Add("failed");
        events.OnSuccess();
        events.OnFailed();
        Assert.Equal(["ok", "failed"], raised);
    }

    [Fact]
    public void ChannelSetting_Resource_LoadedOnceRetriedWhileMissing()
    {
        using var engine = new TestEngine();
        var resources = Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "Resources")).FullName;
        var file = Path.Combine(resources, "ChannelSetting.json");

        // Asked before the file exists. This null must not be remembered, or the read after the
        // file is written would still find nothing.
        Assert.Null(ChannelSetting.Instance);

        File.WriteAllText(file, """{"BuildSetting":{"Development":true,"IncrementVersionCodeAfterBuild":false}}""");
        var loaded = ChannelSetting.Instance;
        Assert.NotNull(loaded);
        Assert.True(loaded.BuildSetting.Development);
        Assert.False(loaded.BuildSetting.IncrementVersionCodeAfterBuild);

        File.WriteAllText(file, """{"BuildSetting":{"Development":false}}""");
        // The file now says false, yet the same object must come back: once loaded, the setting is
        // not read again.
        Assert.Same(loaded, ChannelSetting.Instance);
    }

    /// <summary>
    /// The first text misspells a member name on purpose, because an unknown member must be an
    /// error and not be skipped. The second is cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{"BuildSetting":{"Developmnet":true}}""")]
    [InlineData("""{"BuildSetting":""")]
    public void ChannelSetting_BadResource_ErrorAndNone(string json)
    {
        using var engine = new TestEngine();
        engine.Expect("The channel setting cannot be read");
        var resources = Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "Resources")).FullName;
        File.WriteAllText(Path.Combine(resources, "ChannelSetting.json"), json);

        Assert.Null(ChannelSetting.Instance);
        Assert.Contains(engine.Logs.Entries, e => e.Message.Contains("ChannelSetting", StringComparison.Ordinal));
    }

    [Fact]
    public void ChannelConfig_DataAsset_ReadsNestedSettings()
    {
        var config = Engine.Assets.DataAsset.FromJson<ChannelConfig>(
            """{"Name":"cn","ApplicationIdentifier":"com.example.game","VersionCode":"1.2","BundleVersionCode":7,"UseRepoSuffix":true,"Settings":{"ShowSplash":true}}""", "cn");
        Assert.Equal(("cn", "com.example.game", "1.2", 7, true), (config.Name, config.ApplicationIdentifier, config.VersionCode, config.BundleVersionCode, config.UseRepoSuffix));
        Assert.True(config.Settings.ShowSplash);
        // The JSON does not mention this member, so the default of true must survive the reading
        // of its neighbour.
        Assert.True(config.Settings.IncrementVersionCodeAfterBuild);
    }
}
