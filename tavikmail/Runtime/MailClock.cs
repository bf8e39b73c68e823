namespace TavikMail.Runtime;

/// <summary>The wall clock the backend client reads: ban checks, mail expiry and local-time conversion.</summary>
internal static class MailClock
{
    public static DateTime UtcNow => TimeProvider.System.GetUtcNow().UtcDateTime;

    public static TimeZoneInfo LocalZone => TimeProvider.System.LocalTimeZone;
}
