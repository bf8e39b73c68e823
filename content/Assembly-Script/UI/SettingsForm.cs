using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>Opened with a top switch: the main menu hides while it shows and comes back when it closes.</summary>
public sealed class SettingsForm : UIFormBase
{
    public override void InstallField() =>
        FormWidgets.Button(Transform, "Back").OnClick.AddListener(() => CoreHotFix.UI!.Close<SettingsForm>());
}
