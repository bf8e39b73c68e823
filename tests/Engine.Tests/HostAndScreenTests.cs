using Engine.Loop;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Window;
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
        using var host = new HeadlessWindowHost(10, waits.Add);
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
        var folder = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => EngineRuntime.Start(new EngineOptions
            {
                DataFolder = folder,
                PackageDataFolder = folder,
                ScreenWidth = width,
                ScreenHeight = height,
                ScreenDpi = dpi,
            }));
            Assert.Null(EngineRuntime.Current);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
