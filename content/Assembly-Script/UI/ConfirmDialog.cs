using Engine.Platform;
using Engine.UI;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>A masked question: the shared mask darkens and blocks what lies below while it is open; Enter answers yes, Escape no.</summary>
public sealed class ConfirmDialog : UIFormBase
{
    private Text? _message;

    public ConfirmDialog() => NeedMask = true;

    public override void InstallField()
    {
        _message = FormWidgets.Find<Text>(Transform, "Panel/Message");
        var yes = FormWidgets.Button(Transform, "Panel/Yes");
        var no = FormWidgets.Button(Transform, "Panel/No");
        yes.OnClick.AddListener(Application.Quit);
        no.OnClick.AddListener(() => CoreHotFix.UI!.Close<ConfirmDialog>());
        // Enter answers yes, Escape no.
        DialogKeys.Set(SceneObject, yes, no);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Open data that is null or not a string gives an empty message.
        _message!.Content = userData as string ?? "";
    }

    /// <summary>
    /// Reopening sets the message again, so an earlier question does not stay on screen.
    /// </summary>
    public override void OnReopen(object? userData) => OnOpen(userData);
}
