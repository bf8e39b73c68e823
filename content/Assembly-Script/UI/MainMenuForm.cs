/*
 * Connects each menu button to its action when the fields are installed. Five of them open another
 * form, and the open mode decides what happens to this menu meanwhile; the ad button calls a
 * framework component instead.
 */
using Engine.Logging;
using Engine.UI;
using Orvane.Ads;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.HotFix.Base;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>The main menu: opens the settings, the online hub and the saves (switching it away), the shop (closing the others), the rewarded ad and the quit question (masked).</summary>
public sealed class MainMenuForm : UIFormBase
{
    public override void InstallField()
    {
        FormWidgets.Button(Transform, "Panel/Buttons/Settings").OnClick.AddListener(() => CoreHotFix.UI!.Open<SettingsForm>(OpenMode.TopSwitch, null));
        // This mode closes the menu as well, so the shop's back button has to open it anew.
        FormWidgets.Button(Transform, "Panel/Buttons/Shop").OnClick.AddListener(() => CoreHotFix.UI!.Open<ShopForm>(OpenMode.CloseOther, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Online").OnClick.AddListener(() => CoreHotFix.UI!.Open<OnlineForm>(OpenMode.TopSwitch, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Save").OnClick.AddListener(() => CoreHotFix.UI!.Open<SaveForm>(OpenMode.TopSwitch, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Ad").OnClick.AddListener(ShowAd);
        // The text is looked up at the press, so it follows the current language, and reaches the
        // dialog as its open data.
        FormWidgets.Button(Transform, "Panel/Buttons/Quit").OnClick.AddListener(() => CoreHotFix.UI!.Open<ConfirmDialog>(OpenMode.Cover, Texts.Get("Script/QuitQuestion")));
    }

    private static void ShowAd()
    {
        if (TavikFrameworkHotFixComponent.GetFrameworkComponent<RewardedAd>() is { } ad)
        {
            ad.Show();
            return;
        }
        Log.Warning("Sample: the rewarded ad component is missing; no ad shows");
    }
}
