using Engine.Logging;
using Engine.UI;
using Orvane.Ads;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.HotFix.Base;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>The main menu: opens the settings, the online hub and the saves (switching it away), the shop (closing the others), the rewarded ad and the quit question (masked).</summary>
/// <remarks>A line below the menu says when the ad button brought no video.</remarks>
public sealed class MainMenuForm : UIFormBase
{
    private Text? _adLine;

    public override void InstallField()
    {
        _adLine = FormWidgets.Find<Text>(Transform, "AdLine");
        FormWidgets.Button(Transform, "Panel/Buttons/Settings").OnClick.AddListener(() => CoreHotFix.UI!.Open<SettingsForm>(OpenMode.TopSwitch, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Shop").OnClick.AddListener(() => CoreHotFix.UI!.Open<ShopForm>(OpenMode.CloseOther, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Online").OnClick.AddListener(() => CoreHotFix.UI!.Open<OnlineForm>(OpenMode.TopSwitch, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Save").OnClick.AddListener(() => CoreHotFix.UI!.Open<SaveForm>(OpenMode.TopSwitch, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Ad").OnClick.AddListener(ShowAd);
        FormWidgets.Button(Transform, "Panel/Buttons/Quit").OnClick.AddListener(() => CoreHotFix.UI!.Open<ConfirmDialog>(OpenMode.Cover, Texts.Get("Script/QuitQuestion")));
    }

    private void ShowAd()
    {
        SetAdLine("");
        if (TavikFrameworkHotFixComponent.GetFrameworkComponent<RewardedAd>() is { } ad)
        {
            ad.Show(SetAdLine);
            return;
        }
        Log.Warning("Sample: the rewarded ad component is missing; no ad shows");
        SetAdLine(Texts.Get("Script/AdUnavailable"));
    }

    // The answer may come after the menu has closed.
    private void SetAdLine(string text)
    {
        if (_adLine is { IsAlive: true })
        {
            _adLine.Content = text;
        }
    }
}
