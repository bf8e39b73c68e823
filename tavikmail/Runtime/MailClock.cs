using Engine.Loop;
using Engine.Time;

namespace TavikMail.Runtime;

/// <summary>The wall clock the backend client reads: ban checks, mail expiry and local-time conversion.</summary>
internal static class MailClock
{
    public static DateTime UtcNow => GameTime.UtcNow.UtcDateTime;

    /// <summary>The wall clock's own zone, so tests that fix the clock fix the zone too.</summary>
    public static TimeZoneInfo LocalZone => EngineRuntime.Require().Options.WallClock.LocalTimeZone;
}
