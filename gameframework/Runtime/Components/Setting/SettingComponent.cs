using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Tavik.Framework.Runtime.Base;
using TavikUtility.Runtime;

namespace Tavik.Framework.Runtime.Setting;

/// <summary>Applies the game's engine settings at wake, pauses and resumes the game, and gives typed access to the settings store.</summary>
/// <remarks>
/// Main thread only. Each engine-setting setter applies the value at once and stores it; a value the engine refuses
/// (at wake too) is logged as a warning and the previous value stays. In the store a bool is the
/// integer 1 or 0 (any non-zero integer reads as true) and an object is its JSON text. Writes become persistent when
/// the engine flushes the store or <see cref="Save"/> is called.
/// </remarks>
public class SettingComponent : TavikFrameworkComponent
{
    [SerializeField]
    private float m_GameSpeedBeforePause = 1f;

    [SerializeField]
    private int m_FrameRate = 30;

    [SerializeField]
    private float m_GameSpeed = 1f;

    [SerializeField]
    private bool m_RunInBackground = true;

    [SerializeField]
    private bool m_NeverSleep = true;

    [SerializeField]
    private int m_SyncCount;

    [SerializeField]
    private int m_AntiAliasing = 4;

    [SerializeField]
    private ShadowQuality m_ShadowQuality = ShadowQuality.All;

    /// <summary>The engine's target frame rate.</summary>
    public int FrameRate
    {
        get => m_FrameRate;
        set
        {
            Application.TargetFrameRate = value;
            m_FrameRate = value;
        }
    }

    /// <summary>The engine's time scale; a negative value is stored and applied as 0.</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set
        {
            var speed = value < 0f ? 0f : value;
            if (Apply(nameof(GameSpeed), speed, m_GameSpeed, () => GameTime.TimeScale = speed))
            {
                m_GameSpeed = speed;
            }
        }
    }

    /// <summary>True while the game speed is 0 (or less).</summary>
    public bool IsGamePaused => m_GameSpeed <= 0f;

    /// <summary>True when the game speed is exactly 1.</summary>
    public bool IsNormalGameSpeed => m_GameSpeed == 1f;

    /// <summary>Whether game time keeps running while the window has no focus; when off the engine holds it still then.</summary>
    public bool RunInBackground
    {
        get => m_RunInBackground;
        set
        {
            Application.RunInBackground = value;
            m_RunInBackground = value;
        }
    }

    /// <summary>True: the screen never sleeps (time-out -1); false: the system's time-out (-2).</summary>
    /// <remarks>Stored in the engine only: a desktop window cannot hold off the screen saver.</remarks>
    public bool NeverSleep
    {
        get => m_NeverSleep;
        set
        {
            Application.SleepTimeout = value ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
            m_NeverSleep = value;
        }
    }

    /// <summary>Vertical sync count; 0 turns vertical sync off. A window switches it at once (any count above 0 syncs to every blank).</summary>
    public int SyncCount
    {
        get => m_SyncCount;
        set
        {
            if (Apply(nameof(SyncCount), value, m_SyncCount, () => Application.VSyncCount = value))
            {
                m_SyncCount = value;
            }
        }
    }

    /// <summary>Anti-aliasing sample count: 0, 2, 4 or 8. A window takes it when it opens, so a change applies at the next start.</summary>
    public int AntiAliasing
    {
        get => m_AntiAliasing;
        set
        {
            if (Apply(nameof(AntiAliasing), value, m_AntiAliasing, () => Application.AntiAliasing = value))
            {
                m_AntiAliasing = value;
            }
        }
    }

    /// <summary>Which shadows are drawn; stored in the engine only, since its 2-D drawing has no shadows.</summary>
    public ShadowQuality ShadowQuality
    {
        get => m_ShadowQuality;
        set
        {
            if (Apply(nameof(ShadowQuality), value, m_ShadowQuality, () => Application.ShadowQuality = value))
            {
                m_ShadowQuality = value;
            }
        }
    }

    /// <summary>The engine's wake step: registration, then the engine settings in a fixed order.</summary>
    /// <remarks>A field the engine refuses is logged and takes the engine's value, which stays.</remarks>
    protected override void OnSceneWake()
    {
        base.OnSceneWake();
        Application.TargetFrameRate = m_FrameRate;
        ApplyGameSpeedField();
        Application.RunInBackground = m_RunInBackground;
        Application.SleepTimeout = m_NeverSleep ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
        if (!Apply(nameof(AntiAliasing), m_AntiAliasing, Application.AntiAliasing, () => Application.AntiAliasing = m_AntiAliasing))
        {
            m_AntiAliasing = Application.AntiAliasing;
        }
        if (!Apply(nameof(SyncCount), m_SyncCount, Application.VSyncCount, () => Application.VSyncCount = m_SyncCount))
        {
            m_SyncCount = Application.VSyncCount;
        }
        if (!Apply(nameof(ShadowQuality), m_ShadowQuality, Application.ShadowQuality, () => Application.ShadowQuality = m_ShadowQuality))
        {
            m_ShadowQuality = Application.ShadowQuality;
        }
    }

    /// <summary>Sets the speed to 0, remembering the current one; nothing when already paused.</summary>
    public void PauseGame()
    {
        if (m_GameSpeed <= 0f)
        {
            return;
        }
        m_GameSpeedBeforePause = m_GameSpeed;
        GameSpeed = 0f;
    }

    /// <summary>Restores the speed remembered by the last <see cref="PauseGame"/>; nothing when not paused.</summary>
    public void ResumeGame()
    {
        if (m_GameSpeed <= 0f)
        {
            GameSpeed = m_GameSpeedBeforePause;
        }
    }

    /// <summary>Sets the speed back to 1 when it is not 1.</summary>
    public void ResetNormalGameSpeed()
    {
        if (m_GameSpeed != 1f)
        {
            GameSpeed = 1f;
        }
    }

    /// <summary>Re-applies the frame rate after its field was edited.</summary>
    public void OnFrameRateChanged()
    {
        FrameRate = m_FrameRate;
    }

    /// <summary>Clamps the game speed at 0 and re-applies it after its field was edited.</summary>
    public void OnGameSpeedChanged()
    {
        ApplyGameSpeedField();
    }

    // The edited or scene field has already replaced the old speed, so a refused one takes the engine's.
    private void ApplyGameSpeedField()
    {
        var speed = m_GameSpeed < 0f ? 0f : m_GameSpeed;
        m_GameSpeed = Apply(nameof(GameSpeed), speed, GameTime.TimeScale, () => GameTime.TimeScale = speed) ? speed : GameTime.TimeScale;
    }

    /// <summary>Hands a value to the engine; false, with a warning, when the engine refuses it.</summary>
    private static bool Apply<T>(string setting, T value, T kept, Action apply)
    {
        try
        {
            apply();
            return true;
        }
        catch (ArgumentOutOfRangeException exception)
        {
            Log.Warning($"The setting {setting} {value} is refused, it stays {kept}: {Reason(exception)}");
            return false;
        }
    }

    /// <summary>The engine's reason, without the parameter and value lines the exception adds.</summary>
    private static string Reason(ArgumentException exception)
    {
        var message = exception.Message;
        var cut = message.IndexOf(" (Parameter '", StringComparison.Ordinal);
        return cut >= 0 ? message[..cut] : message.ReplaceLineEndings(" ");
    }

    /// <summary>Writes the store to persistent storage.</summary>
    /// <returns>Always true.</returns>
    public bool Save()
    {
        PersistentSettings.Save();
        return true;
    }

    public bool HasSetting(string settingName) => PersistentSettings.HasKey(settingName);

    public void RemoveSetting(string settingName) => PersistentSettings.DeleteKey(settingName);

    public void RemoveAllSettings() => PersistentSettings.DeleteAll();

    /// <summary>The bool stored as an integer; any non-zero integer is true, a missing key false.</summary>
    public bool GetBool(string settingName) => PersistentSettings.GetInt(settingName) != 0;

    public bool GetBool(string settingName, bool defaultValue) => PersistentSettings.GetInt(settingName, defaultValue ? 1 : 0) != 0;

    /// <summary>Stores the bool as the integer 1 or 0.</summary>
    public void SetBool(string settingName, bool value) => PersistentSettings.SetInt(settingName, value ? 1 : 0);

    public int GetInt(string settingName) => PersistentSettings.GetInt(settingName);

    public int GetInt(string settingName, int defaultValue) => PersistentSettings.GetInt(settingName, defaultValue);

    public void SetInt(string settingName, int value) => PersistentSettings.SetInt(settingName, value);

    public float GetFloat(string settingName) => PersistentSettings.GetFloat(settingName);

    public float GetFloat(string settingName, float defaultValue) => PersistentSettings.GetFloat(settingName, defaultValue);

    public void SetFloat(string settingName, float value) => PersistentSettings.SetFloat(settingName, value);

    public string GetString(string settingName) => PersistentSettings.GetString(settingName);

    public string GetString(string settingName, string defaultValue) => PersistentSettings.GetString(settingName, defaultValue);

    public void SetString(string settingName, string value) => PersistentSettings.SetString(settingName, value);

    /// <summary>The stored JSON text read as <paramref name="objectType"/>; a missing key reads the empty text.</summary>
    /// <exception cref="Exception">The stored text is not JSON of that type (the parser's error).</exception>
    public object? GetObject(Type objectType, string settingName) =>
        RuntimeUtilities.Json.ToObject(objectType, PersistentSettings.GetString(settingName));

    /// <summary>The stored JSON text read as <paramref name="objectType"/>; <paramref name="defaultObj"/> itself when the key is missing.</summary>
    public object? GetObject(Type objectType, string settingName, object? defaultObj) =>
        PersistentSettings.HasKey(settingName) ? GetObject(objectType, settingName) : defaultObj;

    /// <inheritdoc cref="GetObject(Type, string)"/>
    public T? GetObject<T>(string settingName) => RuntimeUtilities.Json.ToObject<T>(PersistentSettings.GetString(settingName));

    /// <inheritdoc cref="GetObject(Type, string, object)"/>
    public T? GetObject<T>(string settingName, T defaultObj) =>
        PersistentSettings.HasKey(settingName) ? GetObject<T>(settingName) : defaultObj;

    /// <summary>Stores the object as its JSON text.</summary>
    public void SetObject(string settingName, object? obj) => PersistentSettings.SetString(settingName, RuntimeUtilities.Json.ToJson(obj));

    /// <inheritdoc cref="SetObject(string, object)"/>
    public void SetObject<T>(string settingName, T obj) => PersistentSettings.SetString(settingName, RuntimeUtilities.Json.ToJson(obj));
}
