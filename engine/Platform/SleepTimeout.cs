namespace Engine.Platform;

/// <summary>The special values of <see cref="Application.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never sleeps while the app runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own idle time-out applies.</summary>
    public const int SystemSetting = -2;
}
