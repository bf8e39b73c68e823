using Engine.Logging;
using Engine.Time;
using Microsoft.Extensions.Time.Testing;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class WallClockTests
{
    private static readonly TimeZoneInfo s_plusEight =
        TimeZoneInfo.CreateCustomTimeZone("Test+08", TimeSpan.FromHours(8), "Test+08", "Test+08");

    [Fact]
    public void WallClock_FakeProvider_DrivesLocalNowAndLogTimestamps()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 27, 15, 59, 30, TimeSpan.Zero));
        clock.SetLocalTimeZone(s_plusEight);
        using var engine = new TestEngine(configure: o => o with { WallClock = clock });

        Assert.Equal(new DateTimeOffset(2026, 12, 27, 15, 59, 30, TimeSpan.Zero), GameTime.UtcNow);
        Assert.Equal(new DateTimeOffset(2026, 12, 27, 23, 59, 30, TimeSpan.FromHours(8)), GameTime.LocalNow);
        Log.Info("before midnight");

        clock.Advance(TimeSpan.FromSeconds(45.25));
        Assert.Equal(new DateTime(2026, 12, 28, 0, 0, 15, 250), GameTime.LocalNow.DateTime);
        Log.Info("after midnight");

        var lines = engine.Logs.Entries.Where(e => e.Message.EndsWith("midnight", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["[23:59:30.000] [Info] before midnight", "[00:00:15.250] [Info] after midnight"], lines.Select(e => e.Format()));
        Assert.Equal(new DateTime(2026, 12, 27, 16, 0, 15, 250, DateTimeKind.Utc), lines[1].TimestampUtc);
    }

    [Fact]
    public void GameTime_FrameSteps_DoNotMoveTheWallClock()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var engine = new TestEngine(configure: o => o with { WallClock = clock });
        engine.Step(60);
        Assert.Equal(clock.Start, GameTime.UtcNow);
        Assert.Equal(1.0, GameTime.Time, 3);
    }
}
