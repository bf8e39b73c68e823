using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Definition;
using Tavik.Framework.Runtime.Setting;
using TestSupport;

namespace Framework.Tests;

public sealed class SettingTests
{
    private static SettingComponent Setting(string fields = "")
    {
        SceneManager.LoadSceneFromText("Launch", $$"""
            {"objects":[{"name":"Components","components":[
              { "type": "Tavik.Framework.Runtime.Setting.SettingComponent, Tavik.Framework.Runtime", "fields": { {{fields}} } }
            ]}]}
            """);
        new CoreMain().InitComponents();
        return CoreMain.Setting!;
    }

    [Theory]
    [InlineData(Constant.Setting.Language, "Setting.Language")]
    [InlineData(Constant.Setting.MusicVolume, "Setting.MusicVolume")]
    [InlineData(Constant.Setting.MusicMuted, "Setting.MusicMuted")]
    [InlineData(Constant.Setting.SoundVolume, "Setting.SoundVolume")]
    [InlineData(Constant.Setting.SoundMuted, "Setting.SoundMuted")]
    [InlineData(Constant.Setting.PictureQuality, "Setting.PictureQuality")]
    public void Keys_AreTheStoredTexts(string constant, string text)
    {
        Assert.Equal(text, constant);
    }

    [Fact]
    public void Store_TypedValues_RoundTripUnderTheKeysInTheirEncodings()
    {
        using var engine = new TestEngine();
        var setting = Setting();

        setting.SetFloat(Constant.Setting.MusicVolume, 0.25f);
        setting.SetBool(Constant.Setting.MusicMuted, true);
        setting.SetBool(Constant.Setting.SoundMuted, false);
        setting.SetString(Constant.Setting.Language, "English");
        setting.SetInt("Custom.Count", 7);

        Assert.Equal(0.25f, PersistentSettings.GetFloat("Setting.MusicVolume"));
        Assert.Equal(1, PersistentSettings.GetInt("Setting.MusicMuted"));
        Assert.Equal(0, PersistentSettings.GetInt("Setting.SoundMuted"));
        Assert.True(PersistentSettings.HasKey("Setting.SoundMuted"));
        Assert.Equal("English", PersistentSettings.GetString("Setting.Language"));
        Assert.Equal(0.25f, setting.GetFloat(Constant.Setting.MusicVolume, 1f));
        Assert.Equal(1f, setting.GetFloat(Constant.Setting.SoundVolume, 1f));
        Assert.Equal(7, setting.GetInt("Custom.Count"));
        Assert.True(setting.Save());

        setting.RemoveSetting(Constant.Setting.MusicVolume);
        Assert.False(setting.HasSetting(Constant.Setting.MusicVolume));
        setting.RemoveAllSettings();
        Assert.False(setting.HasSetting(Constant.Setting.Language));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(-1, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void GetBool_StoredInteger_AnyNonZeroIsTrue(int stored, bool expected)
    {
        using var engine = new TestEngine();
        var setting = Setting();
        PersistentSettings.SetInt(Constant.Setting.SoundMuted, stored);

        Assert.Equal(expected, setting.GetBool(Constant.Setting.SoundMuted));
        Assert.Equal(expected, setting.GetBool(Constant.Setting.SoundMuted, !expected));
    }

    [Fact]
    public void Get_MissingKeys_ReadDefaultsOrZero()
    {
        using var engine = new TestEngine();
        var setting = Setting();

        Assert.False(setting.GetBool("absent"));
        Assert.True(setting.GetBool("absent", true));
        Assert.Equal(0, setting.GetInt("absent"));
        Assert.Equal(0f, setting.GetFloat("absent"));
        Assert.Equal("", setting.GetString("absent"));
        Assert.Equal("Unspecified", setting.GetString(Constant.Setting.Language, "Unspecified"));
    }

    public sealed class Profile
    {
        public string Name = "";
        public int Level;
    }

    [Fact]
    public void Objects_StoredAsJsonText_DefaultReturnedItselfAndBadTextReachesTheCaller()
    {
        using var engine = new TestEngine();
        var setting = Setting();
        var fallback = new Profile { Name = "fallback" };

        Assert.Null(setting.GetObject<Profile>("profile"));
        Assert.Null(setting.GetObject(typeof(Profile), "profile"));
        Assert.Same(fallback, setting.GetObject("profile", fallback));
        Assert.Same(fallback, setting.GetObject(typeof(Profile), "profile", fallback));

        setting.SetObject("profile", new Profile { Name = "Ada", Level = 3 });
        Assert.Contains("Ada", PersistentSettings.GetString("profile"));
        var read = setting.GetObject<Profile>("profile", fallback)!;
        Assert.Equal(("Ada", 3), (read.Name, read.Level));
        Assert.Equal(3, ((Profile)setting.GetObject(typeof(Profile), "profile")!).Level);

        PersistentSettings.SetString("profile", "not json {");
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => setting.GetObject<Profile>("profile"));
        Assert.Equal("not json {", PersistentSettings.GetString("profile"));
    }

    [Fact]
    public void Wake_AppliesTheEngineSettingsFromTheScene()
    {
        using var engine = new TestEngine();
        Setting(""" "m_FrameRate": 60, "m_GameSpeed": 2, "m_RunInBackground": false, "m_NeverSleep": false, "m_SyncCount": 1, "m_AntiAliasing": 8, "m_ShadowQuality": "HardOnly" """);

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(TimeSpan.FromSeconds(1.0 / 60), engine.Runtime.FrameSettings.FrameBudget);
        Assert.Equal(2f, GameTime.TimeScale);
        Assert.False(Application.RunInBackground);
        Assert.Equal(SleepTimeout.SystemSetting, Application.SleepTimeout);
        Assert.Equal(1, Application.VSyncCount);
        Assert.Equal(8, Application.AntiAliasing);
        Assert.Equal(ShadowQuality.HardOnly, Application.ShadowQuality);
    }

    [Fact]
    public void Wake_Defaults_ThirtyFramesNeverSleepFourSamplesAllShadows()
    {
        using var engine = new TestEngine();
        var setting = Setting();

        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(Application.RunInBackground);
        Assert.Equal(SleepTimeout.NeverSleep, Application.SleepTimeout);
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal(4, Application.AntiAliasing);
        Assert.Equal(ShadowQuality.All, Application.ShadowQuality);
        Assert.True(setting.IsNormalGameSpeed);
    }

    [Fact]
    public void Setters_ApplyAtOnce()
    {
        using var engine = new TestEngine();
        var setting = Setting();

        setting.FrameRate = 120;
        setting.NeverSleep = false;
        setting.RunInBackground = false;
        setting.SyncCount = 2;
        setting.AntiAliasing = 0;
        setting.ShadowQuality = ShadowQuality.Disable;

        Assert.Equal(120, Application.TargetFrameRate);
        Assert.Equal(-2, Application.SleepTimeout);
        Assert.False(Application.RunInBackground);
        Assert.Equal(2, Application.VSyncCount);
        Assert.Equal(0, Application.AntiAliasing);
        Assert.Equal(ShadowQuality.Disable, Application.ShadowQuality);
        setting.NeverSleep = true;
        Assert.Equal(-1, Application.SleepTimeout);
    }

    public static TheoryData<string, Action<SettingComponent>?, string, int, int, float> Refused => new()
    {
        // scene fields, a setter call after wake, the refused setting named in the warning,
        // then anti-aliasing, vertical sync and game speed afterwards (in the component and the engine)
        { "", s => s.AntiAliasing = 3, "AntiAliasing 3", 4, 0, 1f },
        { "", s => s.SyncCount = 9, "SyncCount 9", 4, 0, 1f },
        { "", s => s.ShadowQuality = (ShadowQuality)7, "ShadowQuality 7", 4, 0, 1f },
        { "", s => s.GameSpeed = float.NaN, "GameSpeed NaN", 4, 0, 1f },
        { "\"m_GameSpeed\": 2", s => { s.PauseGame(); s.GameSpeed = float.NaN; }, "GameSpeed NaN", 4, 0, 0f },
        // At wake a refused field takes the engine's value (no anti-aliasing, no vertical sync, speed 1).
        { "\"m_AntiAliasing\": 3", null, "AntiAliasing 3", 0, 0, 1f },
        { "\"m_SyncCount\": -1, \"m_AntiAliasing\": 2", null, "SyncCount -1", 2, 0, 1f },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void EngineSetting_ValueTheEngineRefuses_WarnsAndThePreviousValueStays(string fields, Action<SettingComponent>? set, string refused, int antiAliasing, int syncCount, float speed)
    {
        using var engine = new TestEngine();
        engine.Expect("is refused");
        var setting = Setting(fields);

        set?.Invoke(setting);

        var warning = Assert.Single(engine.Logs.Messages(global::Engine.Logging.LogLevel.Warning));
        Assert.StartsWith("The setting " + refused + " is refused, it stays ", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("Parameter", warning, StringComparison.Ordinal);
        Assert.Equal((antiAliasing, syncCount, ShadowQuality.All, speed), (setting.AntiAliasing, setting.SyncCount, setting.ShadowQuality, setting.GameSpeed));
        Assert.Equal((antiAliasing, syncCount, ShadowQuality.All, speed), (Application.AntiAliasing, Application.VSyncCount, Application.ShadowQuality, GameTime.TimeScale));
    }

    [Fact]
    public void GameSpeed_NegativeThenResume_ZeroThenTheRememberedSpeed()
    {
        using var engine = new TestEngine();
        var setting = Setting();

        setting.GameSpeed = -2f;
        Assert.Equal(0f, setting.GameSpeed);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(setting.IsGamePaused);

        setting.ResumeGame();
        Assert.Equal(1f, setting.GameSpeed);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(setting.IsGamePaused);
    }

    [Fact]
    public void PauseGame_Twice_KeepsTheFirstRememberedSpeed()
    {
        using var engine = new TestEngine();
        var setting = Setting();
        setting.GameSpeed = 2.5f;

        setting.PauseGame();
        setting.PauseGame();
        Assert.Equal(0f, GameTime.TimeScale);
        setting.ResumeGame();
        Assert.Equal(2.5f, setting.GameSpeed);
        Assert.Equal(2.5f, GameTime.TimeScale);

        setting.ResumeGame();
        Assert.Equal(2.5f, setting.GameSpeed);
        setting.ResetNormalGameSpeed();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(setting.IsNormalGameSpeed);
    }

    [Fact]
    public void OnGameSpeedChanged_NegativeField_ClampedAndApplied()
    {
        using var engine = new TestEngine();
        var setting = Setting(""" "m_GameSpeed": -3, "m_FrameRate": 45 """);

        Assert.Equal(0f, GameTime.TimeScale);
        setting.OnGameSpeedChanged();
        setting.OnFrameRateChanged();
        Assert.Equal(0f, setting.GameSpeed);
        Assert.Equal(45, Application.TargetFrameRate);
    }
}
