using Engine.Logging;
using Engine.Tasks;
using Newtonsoft.Json;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    private const string DeletedUserName = "[tk]_deleted";

    private IFriendNotify? _friendNotify;
    private UserInfo? _selfUserInfo;
    private TavikFriendData? _selfFriendData;
    private List<UserInfo> _selfFriends = [];
    private List<UserInfo> _selfRequests = [];
    private readonly List<FriendInteractInfo> allActions = [];
    private readonly Dictionary<string, string> allNames = [];
    // The friend poll; it owns the cancellation source that every StartLoop replaces.
    private Poller? _curTokenSource;

    /// <summary>Whether <paramref name="friendName"/> is the name the friend server gives a deleted account (exact case).</summary>
    public static bool IsFriendUserDeleted(string friendName) => string.Equals(friendName, DeletedUserName, StringComparison.Ordinal);

    /// <summary>The own friend-server user record; null before initialisation and after a failure or account deletion.</summary>
    public UserInfo? GetSelfUserInfo() => _selfUserInfo;

    /// <summary>The friend list as last fetched (the live list).</summary>
    public List<UserInfo> GetFriendList() => _selfFriends;

    /// <summary>The friend requests addressed to the player as last fetched (the live list).</summary>
    public List<UserInfo> GetFriendRequestList() => _selfRequests;

    /// <summary>Every stored friend action, oldest first, with display names by server id (the live objects).</summary>
    public (List<FriendInteractInfo> Actions, Dictionary<string, string> Names) GetFriendActions() => (allActions, allNames);

    /// <summary>Establishes the player's friend identity for <paramref name="serverId"/>, from this run's cache or the server, and starts the friend poll.</summary>
    /// <remarks>The outcome arrives through <paramref name="notify"/>; a failure stops a running poll.</remarks>
    /// <exception cref="JsonException">A reply is not JSON.</exception>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public async Task InitFriendSystem(string clientId, string serverId, IFriendNotify notify)
    {
        _friendNotify = notify;
        await LoadStoreAsync();
        var record = _store.Data!.FriendData.Values.FirstOrDefault(r => r.ServerId == serverId);
        if (record is not null)
        {
            record.UserInfos ??= [];
            if (record.UserInfos.TryGetValue(serverId, out var cached))
            {
                _selfUserInfo = cached;
                _selfFriendData = record;
                _friendNotify?.OnInitFriendSuccess(cached);
                UpdateActionData(record);
                StartLoop();
                return;
            }
        }
        var reply = await QueryUserInfo(serverId, UserDataLevel.Lv1, clientId);
        if (reply is null || reply.Code != Success)
        {
            StopFriendLoop();
            _selfUserInfo = null;
            _selfFriendData = null;
            if (reply is null)
            {
                _friendNotify?.OnInitFriendFailed(UnknownError, "连接失败");
            }
            else
            {
                _friendNotify?.OnInitFriendFailed(reply.Code, reply.ErrorMsg ?? "");
            }
            return;
        }
        var info = reply.Info!;
        info.ClientId = clientId;
        if (record is null)
        {
            record = new TavikFriendData { ServerId = serverId };
            _store.Data!.FriendData[clientId] = record;
        }
        record.UserInfos![serverId] = info;
        _store.Save();
        await BecomeSelfAsync(info, record);
    }

    /// <summary>Registers the player on the friend server; success (code 0 or 53) establishes the identity and starts the friend poll.</summary>
    /// <returns>The reply; code 6 without a reply (no callback), 10 on a signature failure.</returns>
    /// <exception cref="JsonException">A reply is not JSON.</exception>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public async Task<RegisterUserResponse> RegisterUser(string clientId, string userName, string userLv1Data, IFriendNotify notify)
    {
        _friendNotify = notify;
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
            _friendNotify?.OnInitFriendFailed(SignatureFailed, "验签失败");
            return new RegisterUserResponse { Code = SignatureFailed };
        }
        var record = reply.Record!;
        if (record.Code is not (Success or UserAlreadyRegistered))
        {
            _friendNotify?.OnInitFriendFailed(record.Code, record.ErrorMsg ?? "");
            return record;
        }
        var info = record.Info!;
        // Later requests carry the caller's client id, whatever the server echoed.
        info.ClientId = clientId;
        var serverId = info.ServerId ?? "";
        if (_store.Data!.FriendData.TryGetValue(clientId, out var stored))
        {
            if (stored.ServerId != serverId)
            {
                // Marks belong to one server id: a new identity starts from the beginning.
                stored.ServerId = serverId;
                stored.Last = 0;
            }
            stored.UserInfos ??= [];
            stored.UserInfos[serverId] = info;
        }
        else
        {
            stored = new TavikFriendData { ServerId = serverId, UserInfos = new() { [serverId] = info } };
            _store.Data!.FriendData[clientId] = stored;
        }
        _store.Save();
        await BecomeSelfAsync(info, stored);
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
        if (_selfUserInfo is not { } self)
        {
            return NoServerId();
        }
        var request = new DeleteFriendAccountRequest { ServerId = self.ServerId, ClientId = self.ClientId };
        request.Sign = GenerateSign(FriendSignTexts.DeleteAccount(request, Key(Settings.FriendDeleteAccountKey, nameof(Settings.FriendDeleteAccountKey))));
        var reply = Unsigned(await FriendPostAsync<CommonFriendResponse>("/deleteaccount", request));
        if (reply is { Code: Success })
        {
            StopFriendLoop();
            StopOperaLoop();
            _selfUserInfo = null;
            _selfFriendData = null;
            _selfOperaInfo = null;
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
        _selfUserInfo = info;
        _selfFriendData = record;
        _friendNotify?.OnInitFriendSuccess(info);
        UpdateActionData(record);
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

    internal void UpdateActionData(TavikFriendData record)
    {
        allActions.Clear();
        allNames.Clear();
        allActions.AddRange(record.Actions);
        foreach (var (id, name) in record.ActionNames)
        {
            allNames[id] = name;
        }
        if (_selfUserInfo?.ServerId is { } selfId)
        {
            allNames.TryAdd(selfId, _selfUserInfo.Name ?? "");
        }
    }

    /// <summary>Replaces the running friend poll with a new one whose first pass starts at once.</summary>
    internal void StartLoop() =>
        FriendPoll.StartAsync(LoopFriendSystem, () => TimeSpan.FromSeconds(Math.Max(1, CheckFriendInterval))).Forget();

    private Poller FriendPoll => _curTokenSource ??= new Poller(Lifetime);

    private void StopFriendLoop() => _curTokenSource?.Stop();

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
        var refreshRequests = false;
        var refreshFriends = false;
        if (reply is { Code: Success, Actions.Count: > 0 } && _selfFriendData is { } record && !token.IsCancellationRequested)
        {
            var selfId = _selfUserInfo?.ServerId;
            foreach (var action in reply.Actions)
            {
                switch (action.ActionType)
                {
                    case 0 when action.ReceiveId == selfId:
                    case 2 when action.AskId == selfId:
                        refreshRequests = true;
                        break;
                    case 1:
                        var index = _selfRequests.FindLastIndex(u => u.ServerId == action.ReceiveId);
                        if (index >= 0)
                        {
                            _selfRequests.RemoveAt(index);
                        }
                        refreshFriends = true;
                        break;
                    case 3:
                        refreshFriends = true;
                        break;
                }
                record.Actions.Add(action);
            }
            foreach (var (id, name) in reply.Names ?? [])
            {
                record.ActionNames[id] = name;
            }
            record.Last = reply.Last;
            try
            {
                _store.Save();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning("LoopFriendSystem: the store could not be saved: " + exception.Message);
            }
            UpdateActionData(record);
        }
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
        if (_selfUserInfo is not { } self)
        {
            return new QueryInteractResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        var request = new QueryInteractRequest { ServerId = self.ServerId, ClientId = self.ClientId, Last = _selfFriendData?.Last ?? 0 };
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
            _friendNotify?.OnFriendActionReceived(record.Actions, record.Names);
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
