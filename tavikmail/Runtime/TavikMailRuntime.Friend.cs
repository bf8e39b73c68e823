using Engine.Logging;
using Engine.Tasks;
using Newtonsoft.Json;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    private const string DeletedUserName = "[tk]_deleted";

    /// <summary>The friend identity, its lists and actions, and the friend poll.</summary>
    private readonly FriendState _friendState;

    /// <summary>Whether <paramref name="friendName"/> is the name the friend server gives a deleted account (exact case).</summary>
    public static bool IsFriendUserDeleted(string friendName) => string.Equals(friendName, DeletedUserName, StringComparison.Ordinal);

    /// <summary>The own friend-server user record; null before initialisation and after a failure or account deletion.</summary>
    public UserInfo? GetSelfUserInfo() => _friendState.Self;

    /// <summary>The friend list as last fetched (the live list).</summary>
    public List<UserInfo> GetFriendList() => _friendState.Friends;

    /// <summary>The friend requests addressed to the player as last fetched (the live list).</summary>
    public List<UserInfo> GetFriendRequestList() => _friendState.Requests;

    /// <summary>Every stored friend action, oldest first, with display names by server id (the live objects).</summary>
    public (List<FriendInteractInfo> Actions, Dictionary<string, string> Names) GetFriendActions() => (_friendState.Actions, _friendState.Names);

    /// <summary>Establishes the player's friend identity for <paramref name="serverId"/>, from this run's cache or the server, and starts the friend poll.</summary>
    /// <remarks>The outcome arrives through <paramref name="notify"/>; a failure stops a running poll.</remarks>
    /// <exception cref="JsonException">A reply is not JSON.</exception>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public async Task InitFriendSystem(string clientId, string serverId, IFriendNotify notify)
    {
        _friendState.Notify = notify;
        await LoadStoreAsync();
        if (_friendState.TryFindCached(serverId, out var record, out var cached))
        {
            _friendState.Become(cached, record);
            _friendState.Notify?.OnInitFriendSuccess(cached);
            _friendState.UpdateActionData(record);
            StartLoop();
            return;
        }
        var reply = await QueryUserInfo(serverId, UserDataLevel.Lv1, clientId);
        if (reply is null || reply.Code != Success)
        {
            _friendState.Poll.Stop();
            _friendState.DropIdentity();
            if (reply is null)
            {
                _friendState.Notify?.OnInitFriendFailed(UnknownError, "连接失败");
            }
            else
            {
                _friendState.Notify?.OnInitFriendFailed(reply.Code, reply.ErrorMsg ?? "");
            }
            return;
        }
        var info = reply.Info!;
        await BecomeSelfAsync(info, _friendState.StoreFetched(clientId, serverId, record, info));
    }

    /// <summary>Registers the player on the friend server; success (code 0 or 53) establishes the identity and starts the friend poll.</summary>
    /// <returns>The reply; code 6 without a reply (no callback), 10 on a signature failure.</returns>
    /// <exception cref="JsonException">A reply is not JSON.</exception>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public async Task<RegisterUserResponse> RegisterUser(string clientId, string userName, string userLv1Data, IFriendNotify notify)
    {
        _friendState.Notify = notify;
        await LoadStoreAsync();
        var request = new RegisterRequest { ClientId = clientId, Name = userName, Lv1 = userLv1Data };
        request.Sign = GenerateSign(FriendSignTexts.Register(request, Key(Settings.FriendRegisterKey, nameof(Settings.FriendRegisterKey))));
        var reply = await FriendPostAsync<RegisterUserResponse>("/register", request, CheckRegisterReply, nameof(RegisterUser));
        reply.ThrowIfMalformed();
        if (reply.Kind == ReplyKind.NoReply)
        {
            return new RegisterUserResponse { Code = UnknownError };
        }
        if (reply.Kind != ReplyKind.Ok)
        {
            _friendState.Notify?.OnInitFriendFailed(SignatureFailed, "验签失败");
            return new RegisterUserResponse { Code = SignatureFailed };
        }
        var record = reply.Record!;
        if (record.Code is not (Success or UserAlreadyRegistered))
        {
            _friendState.Notify?.OnInitFriendFailed(record.Code, record.ErrorMsg ?? "");
            return record;
        }
        var info = record.Info!;
        await BecomeSelfAsync(info, _friendState.StoreRegistered(clientId, info));
        return record;
    }

    /// <summary>Reads any user's record at one data level; needs no identity.</summary>
    /// <returns>The reply whatever its code; null without a usable reply or on a signature failure.</returns>
    /// <exception cref="JsonException">The reply is not JSON.</exception>
    public async Task<QueryUserResponse?> QueryUserInfo(string userServerId, UserDataLevel lv, string clientId)
    {
        var request = new QueryUserRequest { ServerId = userServerId, ClientId = clientId, Lv = (long)lv };
        request.Sign = GenerateSign(FriendSignTexts.QueryUser(request, Key(Settings.FriendQueryKey, nameof(Settings.FriendQueryKey))));
        var reply = await FriendPostAsync<QueryUserResponse>("/queryuser", request, CheckQueryUserReply, nameof(QueryUserInfo));
        reply.ThrowIfMalformed();
        if (reply.Kind != ReplyKind.Ok)
        {
            return null;
        }
        var record = reply.Record!;
        if (record.Code == Success)
        {
            record.Info!.ServerId = userServerId;
        }
        return record;
    }

    /// <summary>Deletes the player's friend account; success stops both polls and clears the friend and works stores.</summary>
    /// <returns>The reply; 61 without an identity (nothing sent), 6 without a reply, null for an empty one.</returns>
    /// <exception cref="JsonException">The reply is not JSON.</exception>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public async Task<CommonFriendResponse?> DeleteFriendAccount()
    {
        if (_friendState.Self is not { } self)
        {
            return NoServerId();
        }
        var request = new DeleteFriendAccountRequest { ServerId = self.ServerId, ClientId = self.ClientId };
        request.Sign = GenerateSign(FriendSignTexts.DeleteAccount(request, Key(Settings.FriendDeleteAccountKey, nameof(Settings.FriendDeleteAccountKey))));
        var reply = Unsigned(await FriendPostAsync<CommonFriendResponse>("/deleteaccount", request));
        if (reply is { Code: Success })
        {
            _friendState.Poll.Stop();
            _worksState.Poll.Stop();
            _friendState.DropIdentity();
            _worksState.DropRecord();
            _store.Data!.FriendData.Clear();
            _store.Data!.OperaData.Clear();
            _store.Save();
        }
        return reply;
    }

    private async Task LoadStoreAsync()
    {
        if (!_store.Inited)
        {
            await _store.LoadAsync(Lifetime);
            _store.Inited = true;
        }
    }

    private async Task BecomeSelfAsync(UserInfo info, TavikFriendData record)
    {
        _friendState.Become(info, record);
        _friendState.Notify?.OnInitFriendSuccess(info);
        _friendState.UpdateActionData(record);
        await Task.WhenAll(QueryFriendList(), QueryFriendRequests());
        StartLoop();
    }

    // A code-0 reply without the user counts as one without content.
    private bool CheckRegisterReply(RegisterUserResponse reply) =>
        (reply.Info is not null || reply.Code is not (Success or UserAlreadyRegistered))
        && SignMatches(reply.Sign, FriendSignTexts.RegisterReply(reply, Key(Settings.FriendRegisterKey, nameof(Settings.FriendRegisterKey))));

    private bool CheckQueryUserReply(QueryUserResponse reply) =>
        (reply.Info is not null || reply.Code != Success)
        && SignMatches(reply.Sign, FriendSignTexts.QueryUserReply(reply, Key(Settings.FriendUserDataKey, nameof(Settings.FriendUserDataKey))));

    /// <summary>Replaces the running friend poll with a new one whose first pass starts at once.</summary>
    internal void StartLoop() =>
        _friendState.Poll.StartAsync(LoopFriendSystem, () => TimeSpan.FromSeconds(Math.Max(1, CheckFriendInterval))).Forget();

    /// <summary>One pass of the friend poll: ask for new actions and store what they bring.</summary>
    internal async Task LoopFriendSystem(CancellationToken token) => PollFriendsOnce(await QueryInteractOrLog(token), token);

    private async Task<QueryInteractResponse?> QueryInteractOrLog(CancellationToken token)
    {
        try
        {
            return await QueryInteract(token);
        }
        catch (JsonException exception)
        {
            // One unreadable reply costs one pass, not the poll.
            Log.Warning("LoopFriendSystem: the interaction reply is not JSON: " + exception.Message);
            return null;
        }
    }

    /// <summary>Stores what one poll reply brought into the held record and starts the list refreshes it calls for.</summary>
    internal void PollFriendsOnce(QueryInteractResponse? reply, CancellationToken token)
    {
        var (refreshRequests, refreshFriends) = _friendState.StorePass(reply, token);
        if (!token.IsCancellationRequested && refreshRequests)
        {
            CheckFriendRequests();
        }
        if (!token.IsCancellationRequested && refreshFriends)
        {
            CheckFriendList();
        }
    }

    internal void CheckFriendList() => QueryFriendList().Forget();

    internal void CheckFriendRequests() => QueryFriendRequests().Forget();

    /// <summary>Asks for the friend actions after the held record's mark; a reply that arrives after <paramref name="token"/> was cancelled is dropped unread.</summary>
    /// <exception cref="JsonException">The reply is not JSON.</exception>
    internal async Task<QueryInteractResponse> QueryInteract(CancellationToken token)
    {
        if (_friendState.Self is not { } self)
        {
            return new QueryInteractResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        var request = new QueryInteractRequest { ServerId = self.ServerId, ClientId = self.ClientId, Last = _friendState.Record?.Last ?? 0 };
        request.Sign = GenerateSign(FriendSignTexts.QueryInteract(request, Key(Settings.FriendInteractKey, nameof(Settings.FriendInteractKey))));
        var reply = await FriendPostAsync<QueryInteractResponse>("/queryinteract", request, CheckQueryInteractReply, nameof(QueryInteract), token);
        if (reply.Kind == ReplyKind.Dropped)
        {
            return new QueryInteractResponse { Code = UnknownError, ErrorMsg = "主动取消查询交互" };
        }
        reply.ThrowIfMalformed();
        switch (reply.Kind)
        {
            case ReplyKind.NoReply:
                return new QueryInteractResponse { Code = UnknownError };
            case ReplyKind.BadSign:
                return new QueryInteractResponse { Code = SignatureFailed };
        }
        var record = reply.Record!;
        if (record is { Code: Success, Actions.Count: > 0 })
        {
            record.Names ??= [];
            if (self.ServerId is { } selfId)
            {
                record.Names.TryAdd(selfId, self.Name ?? "");
            }
            _friendState.Notify?.OnFriendActionReceived(record.Actions, record.Names);
        }
        return record;
    }

    private bool CheckQueryInteractReply(QueryInteractResponse reply) =>
        SignMatches(reply.Sign, FriendSignTexts.QueryInteractReply(reply, Key(Settings.FriendInteractKey, nameof(Settings.FriendInteractKey))));

    private static CommonFriendResponse NoServerId() => new() { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };

    /// <summary>An unsigned friend-family reply: the record, null for an empty body, code 6 without a reply.</summary>
    private static CommonFriendResponse? Unsigned(Reply<CommonFriendResponse> reply)
    {
        reply.ThrowIfMalformed();
        return reply.Kind switch
        {
            ReplyKind.Ok => reply.Record,
            ReplyKind.Empty => null,
            _ => new CommonFriendResponse { Code = UnknownError },
        };
    }
}
