using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>The top bar: locked, so close-other and close-all leave it open; its clock is a widget group.</summary>
public sealed class HudForm : UIFormBase
{
    public HudForm() => Lock = true;

    public override void InitSubUIGroup(object? userData) =>
        Utility.AddHotFixComponent<ClockGroup>(Transform.Find("Clock")!.SceneObject, null);
}
