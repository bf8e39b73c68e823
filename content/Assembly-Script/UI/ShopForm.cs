using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>Opened with close-other: every unlocked form closes; its back button opens the main menu again.</summary>
public sealed class ShopForm : UIFormBase
{
    public override void InstallField()
    {
        var back = FormWidgets.Button(Transform, "Back");
        back.OnClick.AddListener(() =>
        {
            CoreHotFix.UI!.Close<ShopForm>();
            CoreHotFix.UI.Open<MainMenuForm>(OpenMode.Cover, null);
        });
        // Nothing lies below to close back to: Escape does what Back does.
        Engine.UI.DialogKeys.Set(SceneObject, null, back);
    }
}
