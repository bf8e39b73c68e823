using Tavik.Framework.Runtime.Ads;
using Tavik.Framework.Runtime.Audio;
using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.Localization;
using Tavik.Framework.Runtime.Save;
using Tavik.Framework.Runtime.Setting;
using Tavik.Framework.Runtime.Splash;

namespace Tavik.Framework.Runtime;

/// <summary>The static locator of the scene components and the one-way bridge to the hot-side user-interface component.</summary>
/// <remarks>Filled by <see cref="InitComponents"/> during start-up; main thread only. The bridge belongs to the engine run.</remarks>
public class CoreMain
{
    public static AdsComponent? Ads { get; protected set; }

    public static AudioComponent? Audio { get; protected set; }

    public static SplashComponent? Splash { get; protected set; }

    public static LocalizationComponent? Loc { get; protected set; }

    public static SaveComponent? Save { get; protected set; }

    public static SettingComponent? Setting { get; protected set; }

    /// <summary>Fills the six properties from the scene-component registry, each by its exact type; missing ones stay null.</summary>
    public virtual void InitComponents()
    {
        Ads = TavikFrameworkComponent.GetFrameworkComponent<AdsComponent>();
        Audio = TavikFrameworkComponent.GetFrameworkComponent<AudioComponent>();
        Splash = TavikFrameworkComponent.GetFrameworkComponent<SplashComponent>();
        Loc = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>();
        Save = TavikFrameworkComponent.GetFrameworkComponent<SaveComponent>();
        Setting = TavikFrameworkComponent.GetFrameworkComponent<SettingComponent>();
    }

    /// <summary>Sends a message to every registered receiver in registration order; nothing without one.</summary>
    public static void SendUIMessage(string messageKey, object userData)
    {
        FrameworkRunState.Current.SendUIMessage?.Invoke(messageKey, userData);
    }

    /// <summary>Adds a receiver to the bridge; earlier ones stay.</summary>
    public static void RegisterSendUIMessage(Action<string, object> action)
    {
        FrameworkRunState.Current.SendUIMessage += action;
    }
}
