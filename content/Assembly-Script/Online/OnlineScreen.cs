using Engine.Tasks;
using Engine.UI;
using Orvane.UI;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.Online;

/// <summary>The shape every online screen shares: the hub's session as open data, a body text, one action at a time, Back to the hub.</summary>
/// <remarks>Opened with a top switch from the hub, so closing it shows the hub again.</remarks>
public abstract class OnlineScreen : UIFormBase
{
    private Text? _body;
    private bool _busy;

    /// <summary>The hub's session; null only when the screen was opened without one.</summary>
    protected OnlineSession? Session { get; private set; }

    public sealed override void InstallField()
    {
        FormWidgets.Button(Transform, "Back").OnClick.AddListener(() => CoreHotFix.UI!.Close(this));
        _body = FormWidgets.Find<Text>(Transform, "Panel/Body");
        InstallActions();
    }

    public override void OnOpen(object? userData)
    {
        Session = userData as OnlineSession ?? Session;
        base.OnOpen(userData);
        Shown();
    }

    /// <summary>Finds the screen's own widgets and wires its buttons.</summary>
    protected abstract void InstallActions();

    /// <summary>The screen is showing again.</summary>
    protected abstract void Shown();

    protected void Show(string text)
    {
        if (_body is { IsAlive: true })
        {
            _body.Content = text;
        }
    }

    /// <summary>The session when signed in; otherwise says so on the screen and gives null.</summary>
    protected OnlineSession? SignedIn()
    {
        if (Session is { State: OnlineSessionState.SignedIn } session && OnlineSession.Backend is not null)
        {
            return session;
        }
        Show(OnlineTexts.Get("Script/Online/NotSignedIn"));
        return null;
    }

    /// <summary>Runs one action of the screen; a click while one runs does nothing, and a reply that is not JSON ends it with one log line.</summary>
    protected void Run(string what, Func<Task> action)
    {
        if (_busy)
        {
            return;
        }
        _busy = true;
        RunAsync(what, action).Forget();
    }

    private async Task RunAsync(string what, Func<Task> action)
    {
        try
        {
            if (await OnlineSession.GuardAsync(what, action) is { } failure)
            {
                Show(failure.Text);
            }
        }
        finally
        {
            _busy = false;
        }
    }
}
