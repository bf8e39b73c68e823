using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>The online services hub (cloud save, mail, ranking, friends), opened with a top switch from the main menu.</summary>
public sealed class OnlineForm : UIFormBase
{
    public override void InstallField() =>
        FormWidgets.Button(Transform, "Back").OnClick.AddListener(() => CoreHotFix.UI!.Close<OnlineForm>());
}
