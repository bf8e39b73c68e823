/*
 * Implements registration, profiles, friend requests, friendships and the action log that clients
 * poll. FriendServer runs each handler synchronously under the state's lock, so a handler may
 * check and then change users, pending requests and friendships without another friend request
 * coming in between. Handlers verify the sign before they touch state, then validate users and
 * arguments, and report failures as reply codes rather than exceptions. Changes to a relationship
 * are also written to the logs of the users concerned, and QueryInteract later returns those
 * entries by mark. Users are addressed by server id, which Register assigns.
 */
using Microsoft.AspNetCore.Routing;
using static LocalServices.Features.ServiceCodes;

namespace LocalServices.Features;

/// <summary>The friend operations of the friend server; each checks its request's sign first and signs the replies its family signs.</summary>
/// <remarks>Action types: 0 a request sent, 1 a request accepted, 2 a request refused, 3 a friendship ended; 4 and above the game's own.</remarks>
internal sealed class FriendsFeature : ILocalServiceFeature
{
    private const long UserAlreadyRegistered = 53;
    private const long UserDataLevelError = 55;
    private const long UserAlreadyFriend = 56;
    private const long AlreadyApplied = 57;
    private const long FriendRequestNotExist = 64;
    private const long NotYourFriend = 65;
    /// <summary>
    /// Sent when a client tries to log a type below 4, since those types are written by the request
    /// and friendship operations themselves.
    /// </summary>
    private const long FriendInteractionTypeError = 66;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        FriendServer.MapOperation(endpoints, "/register", Register);
        FriendServer.MapOperation(endpoints, "/queryuser", QueryUser);
        FriendServer.MapOperation(endpoints, "/uploaduserinfo", UploadUserInfo);
        FriendServer.MapOperation(endpoints, "/rename", Rename);
        FriendServer.MapOperation(endpoints, "/deleteaccount", DeleteAccount);
        FriendServer.MapOperation(endpoints, "/queryfriends", QueryFriends);
        FriendServer.MapOperation(endpoints, "/querymakefriend", QueryRequests);
        FriendServer.MapOperation(endpoints, "/makefriend", MakeFriend);
        FriendServer.MapOperation(endpoints, "/deletefriend", DeleteFriend);
        FriendServer.MapOperation(endpoints, "/handlemakefriend", HandleFriend);
        FriendServer.MapOperation(endpoints, "/interact", Interact);
        FriendServer.MapOperation(endpoints, "/queryinteract", QueryInteract);
        FriendServer.MapOperation(endpoints, "/queryRecommender", RandomUsers);
    }

    /// <summary>
    /// Creates a user, or answers with the existing one if the client id is already registered.
    /// That error reply still carries the user's info, so a client can learn its server id again.
    /// </summary>
    private static object Register(FriendCall call)
    {
        var clientId = call.Text("clientId");
        var name = call.Text("name");
        // An empty client id gets the same reply as a bad sign, so no user is created without one.
        if (!call.SignedWith("register", ("ClientId", clientId), ("Name", name)) || string.IsNullOrEmpty(clientId))
        {
            return RegisterReply(call, SignatureFailed, "sign error", null);
        }
        var state = call.State;
        // Deleted accounts are passed over, so a client that deleted its account can register
        // again; it gets a new server id while the old record stays under the deleted name.
        var known = state.Users.Values.FirstOrDefault(u => u.ClientId == clientId && u.Name != FriendServerState.DeletedName);
        if (known is not null)
        {
            return RegisterReply(call, UserAlreadyRegistered, "already registered", known);
        }
        // The counter is read and then raised: after a reset with two seeded users, who take 10001
        // and 10002, the first to register becomes 10003.
        var user = new FriendUser { ServerId = (state.NextServerId++).ToString(System.Globalization.CultureInfo.InvariantCulture), ClientId = clientId, Name = name ?? "" };
        user.Data[0] = call.Text("lv1") ?? "";
        // Has to come before the loop below, because Log skips ids that are not in Users and the
        // new user would miss the requests sent to it.
        state.Users[user.ServerId] = user;
        // Each seeded asker leaves a pending request and a type 0 action in both logs, just as if
        // it had called MakeFriend.
        foreach (var asker in state.Askers.Where(state.Users.ContainsKey))
        {
            state.Pending.Add((asker, user.ServerId));
            state.Log(new FriendAction(asker, user.ServerId, 0, null, call.Now), asker, user.ServerId);
        }
        return RegisterReply(call, 0, Ok, user);
    }

    private static object QueryUser(FriendCall call)
    {
        var serverId = call.Text("serverId");
        var lv = call.Number("lv");
        if (!call.SignedWith("query", ("ServerId", serverId), ("Lv", lv)))
        {
            return QueryUserReply(call, SignatureFailed, "sign error", null, 0);
        }
        // Levels 0, 1 and 2 select one of the three data texts, and the reply fills only the one
        // asked for.
        if (lv is < 0 or > 2)
        {
            return QueryUserReply(call, UserDataLevelError, "bad level", null, 0);
        }
        // A deleted account is still found, under the deleted name.
        return serverId is not null && call.State.Users.TryGetValue(serverId, out var user)
            ? QueryUserReply(call, 0, Ok, user, lv)
            : QueryUserReply(call, UserObjectEmpty, "no such user", null, 0);
    }

    private static object UploadUserInfo(FriendCall call)
    {
        var lv = call.Number("lv");
        var data = call.Text("lvData");
        if (!call.SignedWith("userData", ("ServerId", call.Text("serverId")), ("Lv", lv), ("LvData", data)))
        {
            return Common(SignatureFailed, "sign error");
        }
        if (call.User("serverId") is not { } user)
        {
            return Common(UserObjectEmpty, "no such user");
        }
        // Guards the array index below: Data has exactly three entries, so a level of 3 or -1
        // would throw instead of giving a reply.
        if (lv is < 0 or > 2)
        {
            return Common(UserDataLevelError, "bad level");
        }
        user.Data[lv] = data ?? "";
        return Common(0, Ok);
    }

    private static object Rename(FriendCall call)
    {
        var name = call.Text("name");
        if (!call.SignedWith("rename", ("ServerId", call.Text("serverId")), ("Name", name)))
        {
            return Common(SignatureFailed, "sign error");
        }
        if (call.User("serverId") is not { } user)
        {
            return Common(UserObjectEmpty, "no such user");
        }
        // Logged actions hold ids rather than names, so the new name also shows for actions logged
        // before the rename.
        user.Name = name ?? "";
        return Common(0, Ok);
    }

    /// <summary>
    /// Marks the account as deleted instead of removing it. The record stays in Users so that ids
    /// in other users' logs still resolve to a name.
    /// </summary>
    private static object DeleteAccount(FriendCall call)
    {
        if (!call.SignedWith("deleteAccount", ("ServerId", call.Text("serverId")), ("ClientId", call.Text("clientId"))))
        {
            return Common(SignatureFailed, "sign error");
        }
        // Both ids must belong to the same account; a mismatch is answered as if the user did not
        // exist.
        if (call.User("serverId") is not { } user || user.ClientId != call.Text("clientId"))
        {
            return Common(UserObjectEmpty, "no such user");
        }
        var state = call.State;
        // From here on FriendCall.User returns null for this id, so the operations that look users
        // up through it answer that there is no such user.
        user.Name = FriendServerState.DeletedName;
        // Friendships and requests in either direction go too, which keeps the deleted user out of
        // other users' friend and request lists.
        state.Friendships.RemoveWhere(f => f.Item1 == user.ServerId || f.Item2 == user.ServerId);
        state.Pending.RemoveWhere(p => p.From == user.ServerId || p.To == user.ServerId);
        user.OnShow.Clear();
        return Common(0, Ok);
    }

    private static object QueryFriends(FriendCall call) => Users(call, self => call.State.FriendsOf(self));

    /// <summary>
    /// Lists only requests received, not those sent. The set has no defined order, so sorting the
    /// ids gives a repeatable list, and the reply's sign depends on that order.
    /// </summary>
    private static object QueryRequests(FriendCall call) =>
        Users(call, self => call.State.Pending.Where(p => p.To == self).Select(p => p.From).Order(StringComparer.Ordinal));

    /// <summary>
    /// Records a request from serverId to friendId; the friendship itself comes only when the other
    /// side accepts through HandleFriend.
    /// </summary>
    private static object MakeFriend(FriendCall call)
    {
        if (Friendship(call, "friendship") is { } refused)
        {
            return refused;
        }
        // Neither id can be null here, because Friendship has already resolved both to existing
        // users.
        var (self, other) = (call.Text("serverId")!, call.Text("friendId")!);
        var state = call.State;
        if (state.AreFriends(self, other))
        {
            return Common(UserAlreadyFriend, "already friends");
        }
        // Add returns false when the same request is already waiting. Direction counts: 10001
        // asking 10002 and 10002 asking 10001 are two entries that can wait side by side.
        if (!state.Pending.Add((self, other)))
        {
            return Common(AlreadyApplied, "already applied");
        }
        state.Log(new FriendAction(self, other, 0, null, call.Now), self, other);
        return Common(0, Ok);
    }

    private static object DeleteFriend(FriendCall call)
    {
        if (Friendship(call, "friendship") is { } refused)
        {
            return refused;
        }
        var (self, other) = (call.Text("serverId")!, call.Text("friendId")!);
        // Pair puts the smaller id first, as when the friendship was stored, so either side can
        // end it: 10002 removing 10001 looks up (10001, 10002).
        if (!call.State.Friendships.Remove(FriendServerState.Pair(self, other)))
        {
            return Common(NotYourFriend, "not your friend");
        }
        call.State.Log(new FriendAction(self, other, 3, null, call.Now), self, other);
        return Common(0, Ok);
    }

    /// <summary>
    /// The caller, serverId, answers a request that friendId sent. The answer itself is part of the
    /// signed pairs, under its own family.
    /// </summary>
    private static object HandleFriend(FriendCall call)
    {
        if (Friendship(call, "answer", ("Agree", call.Flag("agree"))) is { } refused)
        {
            return refused;
        }
        var (self, asker) = (call.Text("serverId")!, call.Text("friendId")!);
        var state = call.State;
        if (state.AreFriends(self, asker))
        {
            return Common(UserAlreadyFriend, "already friends");
        }
        // The asker comes first in a pending entry, the reverse of the caller's order in this
        // request. Removing it also means a request can be answered only once.
        if (!state.Pending.Remove((asker, self)))
        {
            return Common(FriendRequestNotExist, "no such request");
        }
        if (call.Flag("agree"))
        {
            // Drops a request the caller had sent the other way, which would otherwise stay
            // pending between two users who are now friends.
            state.Pending.Remove((self, asker));
            state.Friendships.Add(FriendServerState.Pair(self, asker));
            // An acceptance is logged with the answering user as AskId, while a refusal below
            // keeps the original asker there. Readers of the log must go by the action type to
            // know who answered.
            state.Log(new FriendAction(self, asker, 1, null, call.Now), self, asker);
        }
        else
        {
            state.Log(new FriendAction(asker, self, 2, null, call.Now), self, asker);
        }
        return Common(0, Ok);
    }

    private static object Interact(FriendCall call)
    {
        var (ask, receive) = (call.Text("askId"), call.Text("receiveId"));
        var type = call.Number("actionType");
        var data = call.Text("actionData");
        if (!call.SignedWith("interact", ("AskId", ask), ("ReceiveId", receive), ("ActionData", data), ("ActionType", type)))
        {
            return Common(SignatureFailed, "sign error");
        }
        // Also proves both ids non-null for the calls below.
        if (call.User("askId") is null || call.User("receiveId") is null)
        {
            return Common(UserObjectEmpty, "no such user");
        }
        if (type < 4)
        {
            return Common(FriendInteractionTypeError, "reserved type");
        }
        // Covers a user interacting with itself too: no friendship is stored between equal ids,
        // since Friendship refuses them.
        if (!call.State.AreFriends(ask!, receive!))
        {
            return Common(NotYourFriend, "not your friend");
        }
        // Only the receiver's log gets the entry, unlike friend requests, which are logged on both
        // sides.
        call.State.Log(new FriendAction(ask!, receive!, type, data, call.Now), receive!);
        return Common(0, Ok);
    }

    /// <summary>
    /// Returns the user's actions newer than the mark the client last saw, without removing them,
    /// so asking again with the same mark repeats them. Error replies echo the client's mark and
    /// leave its position unchanged.
    /// </summary>
    private static object QueryInteract(FriendCall call)
    {
        var last = call.Number("last");
        if (!call.SignedWith("interact", ("ServerId", call.Text("serverId")), ("Last", last)))
        {
            return InteractReply(call, SignatureFailed, "sign error", last, [], []);
        }
        if (call.User("serverId") is not { } user)
        {
            return InteractReply(call, UserObjectEmpty, "no such user", last, [], []);
        }
        var fresh = user.Actions.Where(a => a.Mark > last).ToList();
        // Log appends under ever larger marks, so the final entry holds the highest. With marks 4,
        // 9 and 12 and last 4, the reply carries 9 and 12 and returns 12; with last 12 it carries
        // nothing and returns 12 again.
        var mark = fresh.Count > 0 ? fresh[^1].Mark : last;
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        // Gives the client current names for both ids of each action. Ids that repeat just
        // overwrite the same entry, and deleted users appear under the deleted name.
        foreach (var id in fresh.SelectMany(a => new[] { a.Action.AskId, a.Action.ReceiveId }))
        {
            if (call.State.Users.TryGetValue(id, out var named))
            {
                names[id] = named.Name;
            }
        }
        return InteractReply(call, 0, Ok, mark, fresh.Select(a => a.Action).ToList(), names);
    }

    private static object RandomUsers(FriendCall call)
    {
        var count = call.Number("count");
        if (!call.SignedWith("random", ("ServerId", call.Text("serverId")), ("Count", count)))
        {
            return RandomReply(call, SignatureFailed, "sign error", []);
        }
        var self = call.Text("serverId");
        // Sorting by a random key shuffles the candidates, so nobody is picked twice. The count is
        // clamped before the cast, so 0 gives one user, 500 gives 50, and a huge value cannot
        // overflow; fewer come back when fewer qualify. ToList fixes the choice, because the reply
        // walks it twice, for the sign and for the list, and a lazy query would shuffle again each
        // time.
        var picked = call.State.Users.Values
            .Where(u => u.ServerId != self && u.Name != FriendServerState.DeletedName && !call.State.AreFriends(self ?? "", u.ServerId))
            .OrderBy(_ => Random.Shared.Next())
            .Take((int)Math.Clamp(count, 1, 50))
            .ToList();
        return RandomReply(call, 0, Ok, picked);
    }

    /// <summary>
    /// Shared entry check of the operations on two users: returns the refusal to send, or null when
    /// the caller may go on. Extra pairs follow ServerId and FriendId in the signed text.
    /// </summary>
    private static object? Friendship(FriendCall call, string family, params (string, object?)[] extra)
    {
        var self = call.Text("serverId");
        var other = call.Text("friendId");
        if (!call.SignedWith(family, [("ServerId", self), ("FriendId", other), .. extra]))
        {
            return Common(SignatureFailed, "sign error");
        }
        if (call.User("serverId") is null || call.User("friendId") is null)
        {
            return Common(UserObjectEmpty, "no such user");
        }
        return self == other ? Common(OperationOnSelf, "self") : null;
    }

    /// <summary>
    /// Common path of the two list operations; the selector supplies ids only after the sign and
    /// the user have been checked.
    /// </summary>
    private static object Users(FriendCall call, Func<string, IEnumerable<string>> select)
    {
        var self = call.Text("serverId");
        if (!call.SignedWith("query", ("ServerId", self)))
        {
            return ListReply(call, SignatureFailed, []);
        }
        if (call.User("serverId") is null)
        {
            return ListReply(call, UserObjectEmpty, []);
        }
        // The direct lookup relies on DeleteAccount keeping its record, since an id missing from
        // Users would throw here.
        return ListReply(call, 0, select(self!).Select(id => call.State.Users[id]).ToList());
    }

    internal static object Common(long code, string message) => new { code, errorMsg = message };

    /// <summary>
    /// Only the requested level's field carries data, so level 1 fills l2Data and leaves the other
    /// two null.
    /// </summary>
    private static object Info(FriendUser user, long lv, long now) => new
    {
        name = user.Name, clientId = user.ClientId, serverId = user.ServerId,
        l1Data = lv == 0 ? user.Data[0] : null, l2Data = lv == 1 ? user.Data[1] : null, l3Data = lv == 2 ? user.Data[2] : null,
        last = now,
    };

    private static object Summary(FriendUser user) => new { name = user.Name, serverId = user.ServerId, l1Data = user.Data[0] };

    /// <summary>
    /// The signed pair named Code carries the message text here, not the number, so rewording a
    /// message changes the sign. The cast to object lets the two branches return different
    /// anonymous types.
    /// </summary>
    private static object RegisterReply(FriendCall call, long code, string message, FriendUser? user) => user is null
        ? (object)new { code, errorMsg = message, sign = call.Sign("register", ("Code", message)) }
        : new { code, errorMsg = message, info = Info(user, 0, call.Now), sign = call.Sign("register", ("Code", message), ("Name", user.Name), ("ClientId", user.ClientId), ("ServerId", user.ServerId)) };

    /// <summary>
    /// The reply is signed with the "userData" family although the request is checked with "query".
    /// </summary>
    private static object QueryUserReply(FriendCall call, long code, string message, FriendUser? user, long lv) => user is null
        ? (object)new { code, errorMsg = message, sign = call.Sign("userData", ("ErrorMsg", message), ("Code", code)) }
        : new { code, errorMsg = message, info = Info(user, lv, call.Now), sign = call.Sign("userData", ("ErrorMsg", message), ("Code", code), ("Name", user.Name), ("ServerId", user.ServerId)) };

    /// <summary>
    /// Signs the code, the length and one id pair per user in list order: friends 10001 and 10002
    /// give Code 0, Len 2, id 10001, id 10002. Friends and requests both travel in the requests
    /// field.
    /// </summary>
    private static object ListReply(FriendCall call, long code, List<FriendUser> users)
    {
        var pairs = new List<(string, object?)> { ("Code", code), ("Len", (long)users.Count) };
        pairs.AddRange(users.Select(u => ("id", (object?)u.ServerId)));
        return new { code, requests = users.Select(Summary).ToList(), sign = call.Sign("list", [.. pairs]) };
    }

    /// <summary>
    /// The sign covers the returned mark and the number of actions, not their contents.
    /// </summary>
    private static object InteractReply(FriendCall call, long code, string message, long last, List<FriendAction> actions, Dictionary<string, string> names) => new
    {
        code, errorMsg = message, last,
        actions = actions.Select(a => new { askId = a.AskId, receiveId = a.ReceiveId, actionType = a.ActionType, actionData = a.ActionData, time = a.Time }).ToList(),
        names,
        sign = call.Sign("interact", ("ErrorMsg", message), ("Last", last), ("Len", (long)actions.Count), ("Code", code)),
    };

    /// <summary>
    /// Name and ServerId pairs follow the order of the recommender list, so both must be built from
    /// the same sequence.
    /// </summary>
    private static object RandomReply(FriendCall call, long code, string message, List<FriendUser> users)
    {
        var pairs = new List<(string, object?)> { ("ErrorMsg", message), ("Code", code) };
        foreach (var user in users)
        {
            pairs.Add(("Name", user.Name));
            pairs.Add(("ServerId", user.ServerId));
        }
        return new { code, errorMsg = message, recommender = users.Select(Summary).ToList(), sign = call.Sign("random", [.. pairs]) };
    }
}
