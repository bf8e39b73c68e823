/*
 * Serves seven friend-server operations over works that live in each user's OnShow and OffShow
 * dictionaries, keyed by work id. Every handler reads its fields from the FriendCall and checks
 * the request's signature before it looks at or changes any user, then answers with an object
 * carrying a code, 0 for success. Upload and TakeOff move one FriendWork between the two
 * dictionaries, so an id is in at most one of them. Judge changes a work on show and appends an
 * action to its owner's WorksActions, which QueryInteract later hands to that owner. The handlers
 * are static and keep nothing between calls but what they write to the users.
 */
using Microsoft.AspNetCore.Routing;
using static LocalServices.Features.ServiceCodes;

namespace LocalServices.Features;

/// <summary>The player-works operations of the friend server: works on and off show, judgements, rewards and works actions.</summary>
/// <remarks>Works-action marks are the server's clock in seconds, never repeated; judging a work gives its author a type-3 action carrying the judge summary.</remarks>
internal sealed class WorksFeature : ILocalServiceFeature
{
    /// <summary>
    /// Result codes that only the works operations use; the shared ones, such as SignatureFailed,
    /// come from ServiceCodes.
    /// </summary>
    private const long FilmAlreadyUploaded = 74;
    private const long FilmAlreadyTakenDown = 75;
    private const long FilmNotInShow = 76;
    private const long FilmNotExist = 77;
    private const long FilmAlreadyReviewed = 78;
    private const long JudgeReward = 10;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        FriendServer.MapOperation(endpoints, "/uploadopera", Upload);
        FriendServer.MapOperation(endpoints, "/takeoffopera", TakeOff);
        FriendServer.MapOperation(endpoints, "/queryopera", QueryOwn);
        FriendServer.MapOperation(endpoints, "/queryoperainfo", QueryInfo);
        FriendServer.MapOperation(endpoints, "/judgeopera", Judge);
        FriendServer.MapOperation(endpoints, "/queryinteractopera", QueryInteract);
        FriendServer.MapOperation(endpoints, "/queryrandomopera", Random);
    }

    private static object Upload(FriendCall call)
    {
        var (operaId, name) = (call.Text("operaId"), call.Text("name"));
        if (!call.SignedWith("opera", ("UserId", call.Text("userId")), ("OperaId", operaId), ("Name", name)))
        {
            return FriendsFeature.Common(SignatureFailed, "sign error");
        }
        if (call.User("userId") is not { } user || string.IsNullOrEmpty(operaId))
        {
            return FriendsFeature.Common(UserObjectEmpty, "no such user");
        }
        if (user.OnShow.ContainsKey(operaId))
        {
            return FriendsFeature.Common(FilmAlreadyUploaded, "already on show");
        }
        // A work coming back from off show keeps its object, and with it the judge counts,
        // JudgedBy and Got, so a user who judged it before still cannot judge it again. Only the
        // name, info, texts and time below are overwritten.
        var work = user.OffShow.Remove(operaId, out var old) ? old : new FriendWork { Id = operaId };
        work.Name = name ?? "";
        work.Info = call.Text("info") ?? "";
        // The slots are what QueryInfo's queryType selects: 0 summary, 1 history, 2 review. A
        // missing text is stored as empty, which clears the one from an earlier upload.
        work.Texts[0] = call.Text("summary") ?? "";
        work.Texts[1] = call.Text("history") ?? "";
        work.Texts[2] = call.Text("review") ?? "";
        work.UpTime = call.Now;
        user.OnShow[operaId] = work;
        return FriendsFeature.Common(0, Ok);
    }

    private static object TakeOff(FriendCall call)
    {
        var operaId = call.Text("operaId");
        if (!call.SignedWith("opera", ("UserId", call.Text("userId")), ("OperaId", operaId)))
        {
            return FriendsFeature.Common(SignatureFailed, "sign error");
        }
        if (call.User("userId") is not { } user || operaId is null)
        {
            return FriendsFeature.Common(UserObjectEmpty, "no such user");
        }
        // Tested before OnShow so that a repeated take-off gets its own code instead of the one
        // for a work that is not on show.
        if (user.OffShow.ContainsKey(operaId))
        {
            return FriendsFeature.Common(FilmAlreadyTakenDown, "already off show");
        }
        if (!user.OnShow.Remove(operaId, out var work))
        {
            return FriendsFeature.Common(FilmNotInShow, "not on show");
        }
        user.OffShow[operaId] = work;
        return FriendsFeature.Common(0, Ok);
    }

    private static object QueryOwn(FriendCall call)
    {
        if (!call.SignedWith("opera", ("UserId", call.Text("userId"))))
        {
            return new { code = SignatureFailed };
        }
        if (call.User("userId") is not { } user)
        {
            return new { code = UserObjectEmpty };
        }
        // Sorted once and then projected four times, so entry i of onIds, upTimes, onNames and
        // onInfos describes the same work. The id breaks ties between works uploaded at the same
        // time, which keeps the order stable from call to call.
        var on = user.OnShow.Values.OrderBy(w => w.UpTime).ThenBy(w => w.Id, StringComparer.Ordinal).ToList();
        return new
        {
            code = 0L,
            onIds = on.Select(w => w.Id).ToList(),
            upTimes = on.Select(w => w.UpTime).ToList(),
            onNames = on.Select(w => w.Name).ToList(),
            onInfos = on.Select(w => w.Info).ToList(),
            offList = user.OffShow.Keys.Order(StringComparer.Ordinal).ToList(),
        };
    }

    private static object QueryInfo(FriendCall call)
    {
        var operaId = call.Text("operaId");
        var type = call.Number("queryType");
        if (!call.SignedWith("opera", ("UserId", call.Text("userId")), ("OperaId", operaId), ("QueryType", type)))
        {
            return FriendsFeature.Common(SignatureFailed, "sign error");
        }
        // The range check guards the Texts index below. Here a missing user and a bad queryType
        // get the same code as a missing work.
        if (call.User("userId") is not { } user || operaId is null || type is < 0 or > 2)
        {
            return FriendsFeature.Common(FilmNotExist, "no such work");
        }
        // Either dictionary will do: a work taken down can still be read.
        if (!user.OnShow.TryGetValue(operaId, out var work) && !user.OffShow.TryGetValue(operaId, out work))
        {
            return FriendsFeature.Common(FilmNotExist, "no such work");
        }
        return new { code = 0L, errorMsg = Ok, info = work.Texts[type], judge = work.JudgeJson() };
    }

    private static object Judge(FriendCall call)
    {
        var (userId, operaId) = (call.Text("userId"), call.Text("operaId"));
        var type = call.Number("jType");
        if (!call.SignedWith("opera", ("UserId", userId), ("OperaId", operaId), ("JType", type)))
        {
            return JudgeReply(call, SignatureFailed, "sign error", 0);
        }
        if (call.User("userId") is not { } judge || call.User("otherId") is not { } owner || operaId is null)
        {
            return JudgeReply(call, UserObjectEmpty, "no such user", 0);
        }
        if (judge.ServerId == owner.ServerId)
        {
            return JudgeReply(call, OperationOnSelf, "self", 0);
        }
        if (!owner.OnShow.TryGetValue(operaId, out var work))
        {
            return JudgeReply(call, FilmNotInShow, "not on show", 0);
        }
        // Add both tests and records the judge, so it must stay after every other refusal; placed
        // earlier, a refused call would use up the judge's one judgement.
        if (!work.JudgedBy.Add(judge.ServerId))
        {
            return JudgeReply(call, FilmAlreadyReviewed, "already judged", 0);
        }
        if (type is >= 1 and <= 3)
        {
            // jType counts from 1 and the array from 0, so jType 3 raises Judges[2]. Any other
            // jType leaves the counts alone, while the steps below still run.
            work.Judges[type - 1]++;
        }
        work.Got += JudgeReward;
        // Keeps marks strictly rising for each owner even when two judgements share a second or
        // the clock steps back: with a last mark of 100, a call at 100 gets 101 and a call at 250
        // gets 250. QueryInteract relies on this, since an equal mark would be skipped.
        var mark = Math.Max(call.Now, owner.LastWorksMark + 1);
        owner.LastWorksMark = mark;
        // JudgeJson is taken after the count was raised, so the action includes this judgement.
        owner.WorksActions.Add(new WorksAction(mark, owner.ServerId, operaId, 3, work.JudgeJson(), judge.Name, judge.ServerId, call.Now));
        return JudgeReply(call, 0, Ok, JudgeReward);
    }

    private static object QueryInteract(FriendCall call)
    {
        var last = call.Number("last");
        if (!call.SignedWith("opera", ("UserId", call.Text("userId")), ("Last", last)))
        {
            return FriendsFeature.Common(SignatureFailed, "sign error");
        }
        if (call.User("userId") is not { } user)
        {
            return FriendsFeature.Common(UserObjectEmpty, "no such user");
        }
        // Actions are appended in rising mark order, so the last fresh one holds the highest mark.
        // Nothing is removed: asking again with the same last returns the same actions. With none
        // fresh, last is echoed back and the caller keeps its place.
        var fresh = user.WorksActions.Where(a => a.Mark > last).ToList();
        return new
        {
            code = 0L,
            errorMsg = Ok,
            last = fresh.Count > 0 ? fresh[^1].Mark : last,
            actions = fresh.Select(a => new { ownerId = a.OwnerId, operaId = a.OperaId, actionType = a.ActionType, actionData = a.ActionData, name = a.Name, info = a.Info, time = a.Time }).ToList(),
        };
    }

    private static object Random(FriendCall call)
    {
        var count = call.Number("count");
        var self = call.Text("userId");
        if (!call.SignedWith("opera", ("UserId", self), ("Count", count)))
        {
            return FriendsFeature.Common(SignatureFailed, "sign error");
        }
        // Shuffles the works on show of all other users not marked deleted, then takes the first
        // few. Clamping comes before the cast, so no count can overflow the int: 0 gives 1 and
        // 1000 gives 50. System.Random is written in full because this method's name hides the
        // type.
        var works = call.State.Users.Values
            .Where(u => u.ServerId != self && u.Name != FriendServerState.DeletedName)
            .SelectMany(u => u.OnShow.Values.Select(w => new { userId = u.ServerId, operaId = w.Id, name = w.Name, info = w.Info }))
            .OrderBy(_ => System.Random.Shared.Next())
            .Take((int)Math.Clamp(count, 1, 50))
            .ToList();
        return new { code = 0L, errorMsg = Ok, operas = works };
    }

    /// <summary>
    /// Judge answers through this on every path, so refusals are signed too, over their code and a
    /// reward of 0.
    /// </summary>
    private static object JudgeReply(FriendCall call, long code, string message, long reward) =>
        new { code, errorMsg = message, reward, sign = call.Sign("opera", ("Code", code), ("Reward", reward)) };
}
