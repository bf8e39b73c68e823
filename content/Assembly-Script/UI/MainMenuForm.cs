using Engine.UI;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>The main menu: opens the settings (switching it away), the shop (closing the others) and the quit question (masked).</summary>
public sealed class MainMenuForm : UIFormBase
{
    public override void InstallField()
    {
        FormWidgets.Button(Transform, "Panel/Buttons/Settings").OnClick.AddListener(() => CoreHotFix.UI!.Open<SettingsForm>(OpenMode.TopSwitch, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Shop").OnClick.AddListener(() => CoreHotFix.UI!.Open<ShopForm>(OpenMode.CloseOther, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Online").OnClick.AddListener(() => CoreHotFix.UI!.Open<OnlineForm>(OpenMode.TopSwitch, null));
        FormWidgets.Button(Transform, "Panel/Buttons/Quit").OnClick.AddListener(() => CoreHotFix.UI!.Open<ConfirmDialog>(OpenMode.Cover, "退出游戏？"));
    }
}
