using Engine.Logging;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Storage;
using Engine.Time;
using Engine.Window;
using Raylib_cs;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class HostAndScreenTests
{
    [Fact]
    public void HeadlessHost_TargetFrameRateChanged_PacesTheNextFrameByIt()
    {
        using var engine = new TestEngine(configure: o => o with { TargetFrameRate = 50 });
        var waits = new List<TimeSpan>();
        using var host = new HeadlessWindowHost(10, left =>
        {
            waits.Add(left);
            return false;
        });
        host.Attach(engine.Runtime);
        var work = TimeSpan.FromMilliseconds(5);

        engine.Step();
        host.WaitForNextFrame(work);
        Application.TargetFrameRate = 20;
        engine.Step();
        host.WaitForNextFrame(work);
        Application.TargetFrameRate = 0;
        engine.Step();
        host.WaitForNextFrame(work);
        Application.TargetFrameRate = 250;
        engine.Step();
        host.WaitForNextFrame(work);

        Assert.Equal([TimeSpan.FromMilliseconds(15), TimeSpan.FromMilliseconds(45)], waits);
    }

    private sealed class FocusInput : IFrameInput
    {
        public bool HasFocus { get; set; } = true;

        public void ReadInput()
        {
        }
    }

    [Theory]
    [InlineData(true, true, 3)]
    [InlineData(true, false, 3)]
    [InlineData(false, true, 3)]
    [InlineData(false, false, 2)]
    public void Loop_RunInBackgroundAndFocus_GameTimeStandsOnlyWhenOffAndUnfocused(bool runInBackground, bool focused, int gameSeconds)
    {
        using var engine = new TestEngine();
        var input = new FocusInput();
        engine.Runtime.Loop.Input = input;
        Application.RunInBackground = runInBackground;
        var second = TimeSpan.FromSeconds(1);

        engine.Step(second);
        input.HasFocus = focused;
        engine.Step(second);
        input.HasFocus = true;
        engine.Step(second);

        Assert.Equal(gameSeconds, GameTime.Time, 6);
        Assert.Equal(3, GameTime.UnscaledTime, 6);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void WindowConfiguration_AntiAliasingForTheNextStartAndVSyncAtOnce()
    {
        using var engine = new TestEngine();
        var frame = engine.Runtime.FrameSettings;
        var store = engine.Runtime.Settings;

        var first = WindowConfiguration.Load(engine.Runtime);
        Assert.Equal(ConfigFlags.ResizableWindow, first.OpenFlags);
        Assert.Null(first.Follow(frame, store));

        Application.AntiAliasing = 4;
        Application.VSyncCount = 2;
        Assert.True(first.Follow(frame, store));
        Assert.Null(first.Follow(frame, store));
        Assert.Equal(4, PersistentSettings.GetInt(WindowConfiguration.AntiAliasingKey));
        Assert.Single(engine.Logs.Messages(LogLevel.Info), m => m == "Anti-aliasing 4 applies at the next start: a window's multisampling is fixed when it opens.");

        // The next start: the stored count is the frame settings' again before anything sets it.
        frame.AntiAliasing = 0;
        frame.VSyncCount = 0;
        var next = WindowConfiguration.Load(engine.Runtime);
        Assert.Equal(4, Application.AntiAliasing);
        Assert.Equal(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint, next.OpenFlags);
        Application.AntiAliasing = 8;
        Application.VSyncCount = 1;
        Assert.True(next.Follow(frame, store));
        Assert.Equal(8, PersistentSettings.GetInt(WindowConfiguration.AntiAliasingKey));
        Assert.Single(engine.Logs.Messages(LogLevel.Info), m => m.StartsWith("Anti-aliasing", StringComparison.Ordinal));
        Application.VSyncCount = 0;
        Assert.False(next.Follow(frame, store));
    }

    [Fact]
    public void WindowConfiguration_StoredCountTheEngineRefuses_WarnsAndOpensWithout()
    {
        using var engine = new TestEngine();
        engine.Expect("The stored anti-aliasing 3");
        PersistentSettings.SetInt(WindowConfiguration.AntiAliasingKey, 3);

        var configuration = WindowConfiguration.Load(engine.Runtime);

        Assert.Equal(ConfigFlags.ResizableWindow, configuration.OpenFlags);
        Assert.Equal(0, Application.AntiAliasing);
    }

    [Fact]
    public void WindowHostCreate_HeadlessOptions_GivesAnAttachedHeadlessHostWithTheOptionsScreen()
    {
        using var engine = new TestEngine(configure: o => o with { Headless = true, ScreenWidth = 1080, ScreenHeight = 1920, ScreenDpi = 440f });
        using var host = WindowHost.Create(engine.Runtime);

        Assert.IsType<HeadlessWindowHost>(host);
        Assert.False(host.HasScreen);
        Assert.Same(host, engine.Runtime.Loop.Renderer);
        Assert.Equal((1080, 1920, 440f), (Screen.Width, Screen.Height, Screen.Dpi));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal(new ScreenRect(0, 0, 1080, 1920), Screen.SafeArea);

        engine.Runtime.Screen.OrientationOverride = ScreenOrientation.LandscapeRight;
        engine.Runtime.Screen.SafeAreaOverride = new ScreenRect(132, 0, 1788, 1080);
        Assert.Equal(4, (int)Screen.Orientation);
        Assert.Equal(132, Screen.SafeArea.X);
    }

    [Theory]
    [InlineData(0, 720, 96f)]
    [InlineData(1280, -1, 96f)]
    [InlineData(1280, 720, 0f)]
    [InlineData(1280, 720, float.NaN)]
    public void Start_BadScreenOptions_IsRefusedAndNothingRuns(int width, int height, float dpi)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new TestEngine(configure: o => o with
        {
            ScreenWidth = width,
            ScreenHeight = height,
            ScreenDpi = dpi,
        }));
        Assert.Null(EngineRuntime.Current);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void QualityLevel_OutsideTheLevels_IsRefusedAndKept(int level)
    {
        using var engine = new TestEngine();
        Application.QualityLevel = 1;
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.QualityLevel = level);
        Assert.Equal(1, Application.QualityLevel);
    }

    [Fact]
    public void EngineRandom_SeedOption_RepeatsPerRunAndAReseedEndsWithItsRun()
    {
        float[] Draws() => Enumerable.Range(0, 6).Select(_ => EngineRandom.Range(-1f, 1f)).ToArray();
        float[] first;
        using (new TestEngine(configure: o => o with { RandomSeed = 7 }))
        {
            first = Draws();
            EngineRandom.Reseed(99);
        }
        using (new TestEngine(configure: o => o with { RandomSeed = 7 }))
        {
            Assert.Equal(first, Draws());
        }
        Assert.Throws<InvalidOperationException>(() => EngineRandom.Value);
    }
}
