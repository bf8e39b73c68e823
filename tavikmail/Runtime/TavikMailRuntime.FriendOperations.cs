using Newtonsoft.Json;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

// Every operation here acts for the own user record; guards answer without a request. Each may throw JsonException
// when a reply is not JSON.
public partial class TavikMailRuntime
{
    private const int MaxFriendNameLength = 60;

    /// <summary>Asks <paramref name="otherServerId"/> for friendship; success restarts the friend poll.</summary>
    /// <returns>The reply; 61, 62 without sending; 6 without a reply; null for an empty one.</returns>
    public Task<CommonFriendResponse?> MakeFriendRequest(string otherServerId) => FriendshipAsync("/makefriend", otherServerId);

    /// <summary>Ends the friendship with <paramref name="otherServerId"/>; success restarts the friend poll.</summary>
    /// <returns>The reply; 61, 62 without sending; 6 without a reply; null for an empty one.</returns>
    public Task<CommonFriendResponse?> DeleteFriend(string otherServerId) => FriendshipAsync("/deletefriend", otherServerId);

    /// <summary>Accepts (<paramref name="agree"/>) or refuses the request <paramref name="otherServerId"/> sent; codes 0, 56 and 64 restart the friend poll.</summary>
    public async Task<CommonFriendResponse?> HandleFriendRequest(string otherServerId, bool agree)
    {
        if (Guard(otherServerId) is { } refused)
        {
            return refused;
        }
        var request = new HandleFriendRequest { ServerId = _friendState.Self!.ServerId, ClientId = _friendState.Self.ClientId, FriendId = otherServerId, Agree = agree };
        request.Sign = GenerateSign(FriendSignTexts.HandleFriend(request, Key(Settings.FriendAnswerKey, nameof(Settings.FriendAnswerKey))));
        var reply = Unsigned(await FriendPostAsync<CommonFriendResponse>("/handlemakefriend", request));
        if (reply is { Code: Success or UserAlreadyFriend or FriendRequestNotExist })
        {
            StartLoop();
        }
        return reply;
    }

    /// <summary>Sends one of the game's own interactions (type 4 and above) to a friend; success restarts the friend poll.</summary>
    /// <returns>The reply; 61, 62, 66 without sending.</returns>
    public async Task<CommonFriendResponse?> InteractWithFriend(string otherServerId, long actionType, string actionData)
    {
        if (Guard(otherServerId) is { } refused)
        {
            return refused;
        }
        if (actionType < FriendActionTypeCustomMin)
        {
            return new CommonFriendResponse { Code = FriendInteractionTypeError, ErrorMsg = "交互类型错误，不能小于FriendActionTypeCustomMin" };
        }
        var request = new FriendInteractRequest { AskId = _friendState.Self!.ServerId, ClientId = _friendState.Self.ClientId, ReceiveId = otherServerId, ActionType = actionType, ActionData = actionData };
        request.Sign = GenerateSign(FriendSignTexts.Interact(request, Key(Settings.FriendInteractKey, nameof(Settings.FriendInteractKey))));
        var reply = Unsigned(await FriendPostAsync<CommonFriendResponse>("/interact", request));
        if (reply is { Code: Success })
        {
            StartLoop();
        }
        return reply;
    }

    /// <summary>Asks for up to <paramref name="count"/> random users (at least one).</summary>
    /// <returns>The reply whatever its code; 10 "返回数据验签失败" for an empty or wrongly signed reply.</returns>
    public async Task<QueryRandomFriendResponse> QueryRandomUser(int count)
    {
        if (_friendState.Self is not { } self)
        {
            return new QueryRandomFriendResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        var request = new QueryRandomFriendRequest { ServerId = self.ServerId, ClientId = self.ClientId, Count = Math.Max(1, count) };
        request.Sign = GenRecommendUserRequestSign(request, Settings);
        var reply = await FriendPostAsync<QueryRandomFriendResponse>("/queryRecommender", request,
            r => SignMatches(r.Sign, FriendSignTexts.RandomUsersReply(r, Key(Settings.FriendRandomKey, nameof(Settings.FriendRandomKey)))));
        reply.ThrowIfMalformed();
        return reply.Kind switch
        {
            ReplyKind.Ok => reply.Record!,
            ReplyKind.BadSign => new QueryRandomFriendResponse { Code = SignatureFailed, ErrorMsg = "返回数据验签失败" },
            _ => new QueryRandomFriendResponse { Code = UnknownError },
        };
    }

    /// <summary>Uploads one level of the player's user data; the own record in memory keeps its old texts.</summary>
    public async Task<CommonFriendResponse?> UploadUserInfo(UserDataLevel lv, string lvData)
    {
        if (_friendState.Self is not { } self)
        {
            return NoServerId();
        }
        var request = new UserInfoUploadRequest { ServerId = self.ServerId, ClientId = self.ClientId, Lv = (long)lv, LvData = lvData };
        request.Sign = GenerateSign(FriendSignTexts.Upload(request, Key(Settings.FriendUserDataKey, nameof(Settings.FriendUserDataKey))));
        return Unsigned(await FriendPostAsync<CommonFriendResponse>("/uploaduserinfo", request));
    }

    /// <summary>Renames the player; success changes the own record's name. The friend poll is not restarted.</summary>
    /// <returns>The reply; 61, 84, 85, 86 without sending.</returns>
    public async Task<CommonFriendResponse?> FriendSystemRename(string newName)
    {
        if (_friendState.Self is not { } self)
        {
            return NoServerId();
        }
        if (string.IsNullOrEmpty(newName))
        {
            return new CommonFriendResponse { Code = UserRenameNameEmpty, ErrorMsg = "改名新名字为空" };
        }
        if (newName.Length > MaxFriendNameLength)
        {
            return new CommonFriendResponse { Code = UserRenameNameLengthInvalid, ErrorMsg = "名字长度过长" };
        }
        if (string.Equals(newName, self.Name, StringComparison.Ordinal))
        {
            return new CommonFriendResponse { Code = UserRenameNameSame, ErrorMsg = "新名字与旧名字相同" };
        }
        var request = new RenameRequest { ServerId = self.ServerId, ClientId = self.ClientId, Name = newName };
        request.Sign = GenerateSign(FriendSignTexts.Rename(request, Key(Settings.FriendRenameKey, nameof(Settings.FriendRenameKey))));
        var reply = Unsigned(await FriendPostAsync<CommonFriendResponse>("/rename", request));
        if (reply is { Code: Success })
        {
            self.Name = newName;
        }
        return reply;
    }

    /// <summary>Fetches the friend list; a success raises <see cref="IFriendNotify.OnFriendsUpdate"/> and replaces it.</summary>
    internal Task<FriendsResponse> QueryFriendList() =>
        QueryUsersAsync("/queryfriends", new QueryFriendsRequest(), nameof(QueryFriendList), friends: true);

    /// <summary>Fetches the requests addressed to the player; a success raises <see cref="IFriendNotify.OnFriendRequestUpdate"/> and replaces them.</summary>
    internal Task<FriendsResponse> QueryFriendRequests() =>
        QueryUsersAsync("/querymakefriend", new QueryMakeFriendsRequest(), nameof(QueryFriendRequests), friends: false);

    private async Task<FriendsResponse> QueryUsersAsync(string path, object request, string name, bool friends)
    {
        if (_friendState.Self is not { } self)
        {
            return new FriendsResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        var key = Key(Settings.FriendQueryKey, nameof(Settings.FriendQueryKey));
        switch (request)
        {
            case QueryFriendsRequest list:
                (list.ServerId, list.ClientId) = (self.ServerId, self.ClientId);
                list.Sign = GenerateSign(FriendSignTexts.QueryFriends(list, key));
                break;
            case QueryMakeFriendsRequest asks:
                (asks.ServerId, asks.ClientId) = (self.ServerId, self.ClientId);
                asks.Sign = GenerateSign(FriendSignTexts.QueryRequests(asks, key));
                break;
        }
        var reply = await FriendPostAsync<FriendsResponse>(path, request,
            r => SignMatches(r.Sign, FriendSignTexts.FriendsReply(r, Key(Settings.FriendListKey, nameof(Settings.FriendListKey)))), name);
        reply.ThrowIfMalformed();
        switch (reply.Kind)
        {
            case ReplyKind.NoReply:
                return new FriendsResponse { Code = UnknownError };
            case ReplyKind.BadSign:
                return new FriendsResponse { Code = SignatureFailed };
        }
        var record = reply.Record!;
        if (record.Code != Success)
        {
            return record;
        }
        var current = record.Requests ?? [];
        if (friends)
        {
            var previous = _friendState.Friends;
            _friendState.Notify?.OnFriendsUpdate(previous, current);
            _friendState.Friends = current;
        }
        else
        {
            var previous = _friendState.Requests;
            _friendState.Notify?.OnFriendRequestUpdate(previous, current);
            _friendState.Requests = current;
        }
        return record;
    }

    private async Task<CommonFriendResponse?> FriendshipAsync(string path, string otherServerId)
    {
        if (Guard(otherServerId) is { } refused)
        {
            return refused;
        }
        var request = new MakeFriendRequest { ServerId = _friendState.Self!.ServerId, ClientId = _friendState.Self.ClientId, FriendId = otherServerId };
        request.Sign = GenerateSign(FriendSignTexts.MakeFriend(request, Key(Settings.FriendshipKey, nameof(Settings.FriendshipKey))));
        var reply = Unsigned(await FriendPostAsync<CommonFriendResponse>(path, request));
        if (reply is { Code: Success })
        {
            StartLoop();
        }
        return reply;
    }

    private CommonFriendResponse? Guard(string otherServerId)
    {
        if (_friendState.Self is null)
        {
            return NoServerId();
        }
        return string.Equals(otherServerId, _friendState.Self.ServerId, StringComparison.Ordinal)
            ? new CommonFriendResponse { Code = OperationOnSelf, ErrorMsg = "操作对象为自己" }
            : null;
    }
}
