using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>The signature texts of the friend and works families, written by <see cref="SignText"/>.</summary>
internal static class FriendSignTexts
{
    public static string Register(RegisterRequest r, string key) => Pairs(key, ("ClientId", r.ClientId), ("Name", r.Name));

    public static string RegisterReply(RegisterUserResponse r, string key) =>
        r.Info is { } info
            ? Pairs(key, ("Code", r.ErrorMsg), ("Name", info.Name), ("ClientId", info.ClientId), ("ServerId", info.ServerId))
            : Pairs(key, ("Code", r.ErrorMsg));

    public static string Upload(UserInfoUploadRequest r, string key) => Pairs(key, ("ServerId", r.ServerId), ("Lv", r.Lv), ("LvData", r.LvData));

    public static string QueryUserReply(QueryUserResponse r, string key) =>
        r.Info is { } info
            ? Pairs(key, ("ErrorMsg", r.ErrorMsg), ("Code", r.Code), ("Name", info.Name), ("ServerId", info.ServerId))
            : Pairs(key, ("ErrorMsg", r.ErrorMsg), ("Code", r.Code));

    public static string MakeFriend(MakeFriendRequest r, string key) => Pairs(key, ("ServerId", r.ServerId), ("FriendId", r.FriendId));

    public static string HandleFriend(HandleFriendRequest r, string key) => Pairs(key, ("ServerId", r.ServerId), ("FriendId", r.FriendId), ("Agree", r.Agree));

    public static string QueryUser(QueryUserRequest r, string key) => Pairs(key, ("ServerId", r.ServerId), ("Lv", r.Lv));

    public static string QueryRequests(QueryMakeFriendsRequest r, string key) => Pairs(key, ("ServerId", r.ServerId));

    public static string QueryFriends(QueryFriendsRequest r, string key) => Pairs(key, ("ServerId", r.ServerId));

    public static string FriendsReply(FriendsResponse r, string key)
    {
        var list = r.Requests ?? [];
        var pairs = new List<(string, object?)> { ("Code", r.Code), ("Len", (long)list.Count) };
        pairs.AddRange(list.Select(u => ("id", (object?)u?.ServerId)));
        return Pairs(key, [.. pairs]);
    }

    public static string Interact(FriendInteractRequest r, string key) =>
        Pairs(key, ("AskId", r.AskId), ("ReceiveId", r.ReceiveId), ("ActionData", r.ActionData), ("ActionType", r.ActionType));

    public static string QueryInteract(QueryInteractRequest r, string key) => Pairs(key, ("ServerId", r.ServerId), ("Last", r.Last));

    public static string QueryInteractReply(QueryInteractResponse r, string key) =>
        Pairs(key, ("ErrorMsg", r.ErrorMsg), ("Last", r.Last), ("Len", (long)(r.Actions?.Count ?? 0)), ("Code", r.Code));

    public static string RandomUsers(QueryRandomFriendRequest r, string key) => Pairs(key, ("ServerId", r.ServerId), ("Count", r.Count));

    public static string RandomUsersReply(QueryRandomFriendResponse r, string key)
    {
        var pairs = new List<(string, object?)> { ("ErrorMsg", r.ErrorMsg), ("Code", r.Code) };
        foreach (var user in r.Recommender ?? [])
        {
            pairs.Add(("Name", user?.Name));
            pairs.Add(("ServerId", user?.ServerId));
        }
        return Pairs(key, [.. pairs]);
    }

    public static string Rename(RenameRequest r, string key) => Pairs(key, ("ServerId", r.ServerId), ("Name", r.Name));

    public static string DeleteAccount(DeleteFriendAccountRequest r, string key) => Pairs(key, ("ServerId", r.ServerId), ("ClientId", r.ClientId));

    public static string OperaUpload(UploadOperaRequest r, string key) => Pairs(key, ("UserId", r.UserId), ("OperaId", r.OperaId), ("Name", r.Name));

    public static string OperaOff(TakeOffRequest r, string key) => Pairs(key, ("UserId", r.UserId), ("OperaId", r.OperaId));

    public static string OperaQuery(QueryOperaInfoRequest r, string key) => Pairs(key, ("UserId", r.UserId));

    public static string OperaJudge(JudgeOperaRequest r, string key) => Pairs(key, ("UserId", r.UserId), ("OperaId", r.OperaId), ("JType", r.JType));

    public static string JudgeReply(JudgeOperaResponse r, string key) => Pairs(key, ("Code", r.Code), ("Reward", r.Reward));

    public static string OperaRandom(QueryRandomOperaRequest r, string key) => Pairs(key, ("UserId", r.UserId), ("Count", r.Count));

    public static string OperaInteract(QueryOperaInteractRequest r, string key) => Pairs(key, ("UserId", r.UserId), ("Last", r.Last));

    public static string OperaOther(QueryOtherOperaInfoRequest r, string key) => Pairs(key, ("UserId", r.UserId), ("OperaId", r.OperaId), ("QueryType", r.QueryType));

    private static string Pairs(string key, params (string Name, object? Value)[] pairs) => SignText.Pairs(key, pairs);
}
