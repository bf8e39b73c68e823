using System.Text;
using Engine.Logging;
using Orvane.UI;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;

namespace Orvane.Online;

/// <summary>Friends: the player's friend list and requests, a friend request sent to a recommended player, and the first request received accepted.</summary>
/// <remarks>
/// The lists are the ones the friend system last reported, refreshed by its poll; the screen shows each refresh while
/// it is open. After a failed friend registration the screen says so, and only here: the other screens work on.
/// </remarks>
public sealed class FriendForm : OnlineScreen
{
    private const int Recommended = 10;

    private string? _lastSent;

    protected override void InstallActions()
    {
        FormWidgets.Button(Transform, "Panel/Request").OnClick.AddListener(() => Run("friend request", SendRequestAsync));
        FormWidgets.Button(Transform, "Panel/Accept").OnClick.AddListener(() => Run("friend request answer", AcceptAsync));
    }

    protected override void Shown()
    {
        if (Session is { } session)
        {
            session.FriendsChanged -= ShowLists;
            session.FriendsChanged += ShowLists;
        }
        ShowLists();
    }

    public override void OnClose(object? userData, Action? closeComplete)
    {
        if (Session is { } session)
        {
            session.FriendsChanged -= ShowLists;
        }
        base.OnClose(userData, closeComplete);
    }

    private async Task SendRequestAsync()
    {
        if (FriendsReady() is null)
        {
            return;
        }
        var backend = OnlineSession.Backend!;
        var found = await backend.QueryRandomUser(Recommended);
        if (found.Code != TavikMailRuntime.Success)
        {
            Failed(found.Code);
            return;
        }
        // The recommendation comes in any order: the first name keeps the sample's choice the same on every run.
        var other = (found.Recommender ?? []).Where(u => !string.IsNullOrEmpty(u.ServerId))
            .OrderBy(u => u.Name, StringComparer.Ordinal).FirstOrDefault();
        if (other is null)
        {
            Show(OnlineTexts.Get("Script/Online/NobodyToAsk"));
            Log.Info("Sample: friend request not sent: nobody recommended");
            return;
        }
        var reply = await backend.MakeFriendRequest(other.ServerId!);
        if (reply is not { Code: TavikMailRuntime.Success or TavikMailRuntime.AlreadyApplied })
        {
            Failed(reply?.Code ?? TavikMailRuntime.UnknownError);
            return;
        }
        _lastSent = other.Name;
        Log.Info("Sample: friend request sent to " + other.Name + " (server id " + other.ServerId + ")");
        ShowLists();
    }

    private async Task AcceptAsync()
    {
        if (FriendsReady() is null)
        {
            return;
        }
        var backend = OnlineSession.Backend!;
        // An accepted request leaves the client's list without a report, so the friends it became are left out here.
        if (Session!.FriendRequests.FirstOrDefault(r => !Session.Friends.Any(f => f.ServerId == r.ServerId)) is not { ServerId: { } askerId } asker)
        {
            Show(OnlineTexts.Get("Script/Online/NoFriendRequest"));
            return;
        }
        var reply = await backend.HandleFriendRequest(askerId, true);
        if (reply is not { Code: TavikMailRuntime.Success })
        {
            Failed(reply?.Code ?? TavikMailRuntime.UnknownError, "friend request answer");
            return;
        }
        // The friend list itself follows with the friend poll the answer restarted.
        Log.Info("Sample: friend request from " + asker.Name + " accepted");
        ShowLists();
    }

    private void Failed(long code, string what = "friend request")
    {
        Show(BackendFailure.FromCode(code).Text);
        Log.Warning("Sample: " + what + " failed: code " + code);
    }

    /// <summary>The session when signed in with a friend identity; otherwise says why not on the screen and gives null.</summary>
    private OnlineSession? FriendsReady()
    {
        if (SignedIn() is not { } session)
        {
            return null;
        }
        if (session.FriendSelf is null)
        {
            var failure = session.FriendFailure ?? BackendFailure.FromCode(TavikMailRuntime.UserServerIdEmpty);
            Show(OnlineTexts.Format("Script/Online/FriendsUnavailable", failure.Reported, failure.Cause));
            return null;
        }
        return session;
    }

    private void ShowLists()
    {
        if (FriendsReady() is not { } session)
        {
            return;
        }
        var text = new StringBuilder(OnlineTexts.Format("Script/Online/FriendSelf", session.FriendSelf?.Name, session.FriendSelf?.ServerId));
        text.Append('\n').Append(OnlineTexts.Format("Script/Online/FriendList", Names(session.Friends)));
        text.Append('\n').Append(OnlineTexts.Format("Script/Online/FriendRequests", Names([.. session.FriendRequests.Where(r => !session.Friends.Any(f => f.ServerId == r.ServerId))])));
        if (_lastSent is not null)
        {
            text.Append('\n').Append(OnlineTexts.Format("Script/Online/FriendRequestSent", _lastSent));
        }
        Show(text.ToString());
    }

    private static string Names(IReadOnlyList<UserInfo> users) => users.Count == 0 ? "-" : string.Join(", ", users.Select(u => u.Name));
}
