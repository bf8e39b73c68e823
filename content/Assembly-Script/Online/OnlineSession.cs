using Engine.Logging;
using Engine.Platform;
using Newtonsoft.Json;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;

namespace Orvane.Online;

/// <summary>The sample game's session with the backend: one sign-in, then the mail book and the friend identity it keeps.</summary>
/// <remarks>
/// Main thread only. Owned by the online hub and handed to each online screen. The account is the device's: the
/// device id is the client id everywhere, and the friend server gives the player a server id on registration. A
/// failed registration leaves the session signed in without the friend features (<see cref="FriendFailure"/>).
/// </remarks>
public sealed class OnlineSession : IMailUpdate, IFriendNotify
{
    public const string Channel = "official";
    public const string GameId = "orvane";
    public const string RankId = "orvane-weekly";

    private Task? _signIn;

    /// <summary>The mail book changed or a mail check ended (<see cref="MailFailure"/> tells how).</summary>
    public event Action? MailChanged;

    /// <summary>The friend lists were fetched again.</summary>
    public event Action? FriendsChanged;

    public OnlineSessionState State { get; private set; }

    /// <summary>Why the last sign-in failed, for the screen; null unless <see cref="State"/> is failed.</summary>
    public string? Failure { get; private set; }

    public string ClientId { get; } = Device.UniqueId;

    public string PlayerName => "Player-" + (ClientId.Length > 6 ? ClientId[..6] : ClientId);

    /// <summary>The player's friend-server record; null until registration succeeded.</summary>
    public UserInfo? FriendSelf { get; private set; }

    /// <summary>Why the friend registration of the last sign-in failed; null when it succeeded or was not tried.</summary>
    public BackendFailure? FriendFailure { get; private set; }

    /// <summary>How the last mail check failed; null after a good one and before the first.</summary>
    public BackendFailure? MailFailure { get; private set; }

    /// <summary>The friend list as the friend system last reported it.</summary>
    public IReadOnlyList<UserInfo> Friends { get; private set; } = [];

    /// <summary>The friend requests addressed to the player, as last reported.</summary>
    public IReadOnlyList<UserInfo> FriendRequests { get; private set; } = [];

    /// <summary>The mail book of <see cref="ClientId"/> as last reported; null before the first report.</summary>
    public ClientMailData? MailBook { get; private set; }

    /// <summary>The backend client of the first scene, or null when the scene has none.</summary>
    public static TavikMailRuntime? Backend => TavikMailRuntime.HasInstance() ? TavikMailRuntime.Instance() : null;

    /// <summary>Whether a call of <see cref="SignInAsync"/> has something to try again: a failed sign-in, or the friend registration of a good one.</summary>
    public bool CanRetry => State == OnlineSessionState.Failed || (State == OnlineSessionState.SignedIn && FriendSelf is null);

    /// <summary>Signs in once; a call after a failure tries again (after a failed friend registration, only that), a call while signing in shares that attempt.</summary>
    public Task SignInAsync()
    {
        if (_signIn is { IsCompleted: false })
        {
            return _signIn;
        }
        if (State == OnlineSessionState.SignedIn)
        {
            return FriendSelf is null && Backend is { } backend ? _signIn = RetryFriendsAsync(backend) : Task.CompletedTask;
        }
        return _signIn = RunSignInAsync();
    }

    /// <summary>Runs <paramref name="action"/> and turns the backend's thrown failures into one log line: a reply that is not JSON, or a local store that cannot be written (a full disk).</summary>
    /// <returns>Null when it ran through; otherwise the failure (logged as "Sample: WHAT failed: ...").</returns>
    public static async Task<BackendFailure?> GuardAsync(string what, Func<Task> action)
    {
        try
        {
            await action();
            return null;
        }
        catch (JsonException exception)
        {
            Log.Warning("Sample: " + what + " failed: the backend's reply is not JSON (" + exception.Message + ")");
            return BackendFailure.NotJson;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Sample: " + what + " failed: the local store cannot be written (" + exception.Message + ")");
            return BackendFailure.LocalStore;
        }
    }

    private async Task RunSignInAsync()
    {
        State = OnlineSessionState.SigningIn;
        Failure = null;
        var backend = Backend;
        if (backend is null)
        {
            Fail("there is no backend client in the scene");
            return;
        }
        string? failure = null;
        var thrown = await GuardAsync("sign-in", async () =>
        {
            var (found, _) = await backend.Init(Channel);
            if (!found)
            {
                failure = "no service server answered";
                return;
            }
            var account = await backend.UploadUserDataWithSign(ClientId, PlayerName, "level=3");
            if (account.Code != TavikMailRuntime.Success)
            {
                failure = "the service server refused the account (code " + account.Code + ")";
            }
        });
        if (thrown is not null)
        {
            State = OnlineSessionState.Failed;
            Failure = thrown.Cause;
            return;
        }
        if (failure is not null)
        {
            Fail(failure);
            return;
        }
        // The friend server is a service of its own: without it cloud saves, mail and rankings still work.
        await RegisterFriendsAsync(backend);
        backend.CheckMails(ClientId, Channel, this, null, "", false);
        State = OnlineSessionState.SignedIn;
        Log.Info("Sample: signed in as " + PlayerName + (FriendSelf is null ? " without the friend features" : " (server id " + FriendSelf.ServerId + ")"));
    }

    private async Task RetryFriendsAsync(TavikMailRuntime backend)
    {
        if (await RegisterFriendsAsync(backend))
        {
            Log.Info("Sample: friend features on (server id " + FriendSelf!.ServerId + ")");
        }
    }

    /// <returns>Whether the player has a friend identity now; otherwise <see cref="FriendFailure"/> says why (logged).</returns>
    private async Task<bool> RegisterFriendsAsync(TavikMailRuntime backend)
    {
        RegisterUserResponse? registered = null;
        var thrown = await GuardAsync("friend registration", async () =>
            registered = await backend.RegisterUser(ClientId, PlayerName, "Orvane sample player", this));
        if (registered is { Code: TavikMailRuntime.Success or TavikMailRuntime.UserAlreadyRegistered, Info: { } info })
        {
            FriendSelf = info;
            FriendFailure = null;
            return true;
        }
        FriendSelf = null;
        if (thrown is not null)
        {
            // The guard has logged it.
            FriendFailure = thrown;
            return false;
        }
        FriendFailure = BackendFailure.FromCode(registered?.Code ?? TavikMailRuntime.UnknownError);
        Log.Warning("Sample: friend registration failed: code " + FriendFailure.Reported + "; the friend features are off");
        return false;
    }

    private void Fail(string why)
    {
        State = OnlineSessionState.Failed;
        Failure = why;
        Log.Warning("Sample: sign-in failed: " + why);
    }

    public void OnMailUpdateSuccess(ClientMailData mailData)
    {
        MailBook = mailData;
        MailFailure = null;
        MailChanged?.Invoke();
    }

    // The check often fails before the mail screen is open: the failure is kept here for it to show.
    public void OnMailUpdateFailed(ClientMailData mailData, string errorMsg)
    {
        MailBook = mailData;
        MailFailure = BackendFailure.FromMailCheck(errorMsg);
        Log.Warning("Sample: mail check failed: " + errorMsg);
        MailChanged?.Invoke();
    }

    public void OnOtherDeviceLogin()
    {
        MailFailure = BackendFailure.FromCode(TavikMailRuntime.ErrorDeviceMissMatch);
        Log.Warning("Sample: the account is signed in on another device");
        MailChanged?.Invoke();
    }

    public void OnInitFriendSuccess(UserInfo selfInfo) => FriendSelf = selfInfo;

    // Registration is the only caller here, and its own failure line reports it.
    public void OnInitFriendFailed(long code, string errMessage) => FriendSelf = null;

    public void OnFriendActionReceived(List<FriendInteractInfo> newActions, Dictionary<string, string> userNames)
    {
    }

    // The client stores the new lists after these calls, so the screens read the lists handed over here.
    public void OnFriendsUpdate(List<UserInfo> preList, List<UserInfo> curList)
    {
        Friends = [.. curList];
        Log.Info("Sample: friend list has " + curList.Count + " friends");
        FriendsChanged?.Invoke();
    }

    public void OnFriendRequestUpdate(List<UserInfo> preList, List<UserInfo> curList)
    {
        FriendRequests = [.. curList];
        FriendsChanged?.Invoke();
    }
}
