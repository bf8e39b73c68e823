using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>Opened with close-other: every unlocked form closes; its back button opens the main menu again.</summary>
public sealed class ShopForm : UIFormBase
{
    public override void InstallField() =>
        FormWidgets.Button(Transform, "Back").OnClick.AddListener(() =>
        {
            CoreHotFix.UI!.Close<ShopForm>();
            CoreHotFix.UI.Open<MainMenuForm>(OpenMode.Cover, null);
        });
}
