using Engine.Tasks;
using Engine.UI;
using Orvane.Online;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>The online services hub, opened with a top switch from the main menu: signs in and leads to the cloud save, mail, ranking and friends screens.</summary>
/// <remarks>
/// Each opening from the main menu after a failed sign-in tries again (after a failed friend registration, only that);
/// the screens get the hub's session as their open data.
/// </remarks>
public sealed class OnlineForm : UIFormBase
{
    private readonly OnlineSession _session = new();
    private Text? _account;
    private bool _screenOpen;

    public override void InstallField()
    {
        FormWidgets.Button(Transform, "Back").OnClick.AddListener(() => CoreHotFix.UI!.Close<OnlineForm>());
        _account = FormWidgets.Find<Text>(Transform, "Panel/Account");
        Screen<CloudSaveForm>("Panel/Buttons/Cloud");
        Screen<MailForm>("Panel/Buttons/Mail");
        Screen<RankForm>("Panel/Buttons/Ranking");
        Screen<FriendForm>("Panel/Buttons/Friends");
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Coming back from a screen is not a new visit: a failed sign-in is tried again only from the main menu.
        var back = _screenOpen;
        _screenOpen = false;
        if (_session.State is OnlineSessionState.None || (_session.CanRetry && !back))
        {
            SignInAsync().Forget();
        }
        ShowAccount();
    }

    private void Screen<T>(string path) where T : UIFormBase =>
        FormWidgets.Button(Transform, path).OnClick.AddListener(() =>
        {
            _screenOpen = true;
            CoreHotFix.UI!.Open<T>(OpenMode.TopSwitch, _session);
        });

    private async Task SignInAsync()
    {
        var signIn = _session.SignInAsync();
        ShowAccount();
        await signIn;
        ShowAccount();
    }

    private void ShowAccount()
    {
        if (_account is not { IsAlive: true })
        {
            return;
        }
        _account.Content = _session.State switch
        {
            OnlineSessionState.SignedIn when _session.FriendSelf is { } self => OnlineTexts.Format("Script/Online/SignedIn", _session.PlayerName, self.ServerId),
            // The friends screen alone says why there is no server id.
            OnlineSessionState.SignedIn => OnlineTexts.Format("Script/Online/SignedInAs", _session.PlayerName),
            OnlineSessionState.Failed => OnlineTexts.Format("Script/Online/SignInFailed", _session.Failure),
            _ => OnlineTexts.Get("Script/Online/SigningIn"),
        };
    }
}
