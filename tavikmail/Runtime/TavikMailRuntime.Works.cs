using Engine.Logging;
using Engine.Tasks;
using Newtonsoft.Json;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

// The works system acts under the friend identity: initialise or register the friend system first. Operations may
// throw JsonException when a reply is not JSON.
public partial class TavikMailRuntime
{
    /// <summary>The pause between two passes of the works poll.</summary>
    public TimeSpan OperaLoopInterval = TimeSpan.FromHours(1);

    /// <summary>The own works record and the works poll.</summary>
    private readonly WorksState _worksState;

    /// <summary>The player's works record (the live object); null before a successful <see cref="InitOperaSystem"/>.</summary>
    public TavikOperaData? GetSelfFilmInfo() => _worksState.Record;

    /// <summary>Takes up the works record of <paramref name="serverId"/>, from the store or the server, and starts the works poll.</summary>
    /// <remarks>The outcome arrives through <see cref="IOperaNotify.OnInitOperaDone"/>.</remarks>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public async Task InitOperaSystem(string serverId, long lastRewardTime, IOperaNotify notify)
    {
        _worksState.Notify = notify;
        await LoadStoreAsync();
        if (_worksState.TakeStored(serverId, lastRewardTime))
        {
            await RefreshSelfFilmInfo();
            StartOperaLoop(false);
            _worksState.Notify?.OnInitOperaDone(true);
            return;
        }
        var reply = await QuerySelfFilmInfo();
        if (reply is null || reply.Code != Success)
        {
            if (reply is null)
            {
                Log.Error("QuerySelfFilmInfo failed!");
            }
            _worksState.Notify?.OnInitOperaDone(false);
            _worksState.DropRecord();
            return;
        }
        _worksState.TakeNew(serverId, lastRewardTime, reply);
        _worksState.Notify?.OnInitOperaDone(true);
        StartOperaLoop(false);
    }

    /// <summary>Puts a work on show; success refreshes the own works and restarts the works poll at once.</summary>
    /// <returns>The reply; 61 without sending, 6 without a reply, null for an empty one.</returns>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public async Task<CommonOperaResponse?> UploadFilm(string filmId, string personName, string personAvatar, string summary, string history, string review)
    {
        if (_friendState.Self is not { } self)
        {
            return new CommonOperaResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        var request = new UploadOperaRequest
        {
            UserId = self.ServerId, ClientId = self.ClientId, OperaId = filmId, Name = personName, Info = personAvatar,
            Summary = summary, History = history, Review = review,
        };
        request.Sign = GenerateSign(FriendSignTexts.OperaUpload(request, OperaKey()));
        return await OwnWorksChangeAsync("/uploadopera", request);
    }

    /// <summary>Takes a work off show; success refreshes the own works and restarts the works poll at once.</summary>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>); the file keeps its previous content.</exception>
    public async Task<CommonOperaResponse?> TakeOffFilm(string operaId)
    {
        if (_friendState.Self is not { } self)
        {
            return new CommonOperaResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        var request = new TakeOffRequest { UserId = self.ServerId, ClientId = self.ClientId, OperaId = operaId };
        request.Sign = GenerateSign(FriendSignTexts.OperaOff(request, OperaKey()));
        return await OwnWorksChangeAsync("/takeoffopera", request);
    }

    /// <summary>Judges another player's work; success restarts the works poll at once.</summary>
    /// <returns>The reply with its reward; 61, 62 without sending; 10 "返回数据验签失败" for an empty or wrongly signed reply.</returns>
    public async Task<JudgeOperaResponse> JudgeFilm(string otherServerId, string filmId, int judgeType)
    {
        if (_friendState.Self is not { } self)
        {
            return new JudgeOperaResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        if (string.Equals(otherServerId, self.ServerId, StringComparison.Ordinal))
        {
            return new JudgeOperaResponse { Code = OperationOnSelf, ErrorMsg = "评论对象为自己" };
        }
        var request = new JudgeOperaRequest { UserId = self.ServerId, ClientId = self.ClientId, OtherId = otherServerId, OperaId = filmId, JType = judgeType };
        request.Sign = GenerateSign(FriendSignTexts.OperaJudge(request, OperaKey()));
        var reply = await FriendPostAsync<JudgeOperaResponse>("/judgeopera", request, r => SignMatches(r.Sign, FriendSignTexts.JudgeReply(r, OperaKey())));
        reply.ThrowIfMalformed();
        switch (reply.Kind)
        {
            case ReplyKind.NoReply:
                return new JudgeOperaResponse { Code = UnknownError };
            case ReplyKind.BadSign:
                return new JudgeOperaResponse { Code = SignatureFailed, ErrorMsg = "返回数据验签失败" };
        }
        if (reply.Record!.Code == Success)
        {
            StartOperaLoop(true);
        }
        return reply.Record;
    }

    /// <summary>Reads one text of any player's work and its judge summary; needs no identity.</summary>
    public async Task<QueryOtherOperaInfoResponse?> QueryFilmInfo(string userServerId, string filmId, OperaInfoType infoType)
    {
        var request = new QueryOtherOperaInfoRequest { UserId = userServerId, OperaId = filmId, QueryType = (long)infoType };
        request.Sign = GenerateSign(FriendSignTexts.OperaOther(request, OperaKey()));
        return Works(await FriendPostAsync<QueryOtherOperaInfoResponse>("/queryoperainfo", request), () => new QueryOtherOperaInfoResponse { Code = UnknownError });
    }

    /// <summary>Asks for up to <paramref name="count"/> random works (at least one).</summary>
    public async Task<QueryRandomOperaResponse?> QueryRandomFilm(int count)
    {
        if (_friendState.Self is not { } self)
        {
            return new QueryRandomOperaResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        var request = new QueryRandomOperaRequest { UserId = self.ServerId, ClientId = self.ClientId, Count = Math.Max(1, count) };
        request.Sign = GenerateSign(FriendSignTexts.OperaRandom(request, OperaKey()));
        var reply = Works(await FriendPostAsync<QueryRandomOperaResponse>("/queryrandomopera", request), () => new QueryRandomOperaResponse { Code = UnknownError });
        if (reply is not null)
        {
            reply.Operas ??= [];
        }
        return reply;
    }

    internal async Task<QueryOperaInfoResponse?> QuerySelfFilmInfo()
    {
        if (_friendState.Self is not { } self)
        {
            return new QueryOperaInfoResponse { Code = UserServerIdEmpty };
        }
        var request = new QueryOperaInfoRequest { UserId = self.ServerId, ClientId = self.ClientId };
        request.Sign = GenerateSign(FriendSignTexts.OperaQuery(request, OperaKey()));
        return Works(await FriendPostAsync<QueryOperaInfoResponse>("/queryopera", request), () => new QueryOperaInfoResponse { Code = UnknownError });
    }

    internal async Task RefreshSelfFilmInfo() => _worksState.Refresh(await QuerySelfFilmInfo());

    /// <summary>Replaces the works poll. Forced, the first pass runs at once; otherwise a mark in the current local hour delays it to one hour after the mark.</summary>
    internal void StartOperaLoop(bool force)
    {
        if (_worksState.Record is not { } record)
        {
            _worksState.Poll.Stop();
            return;
        }
        _worksState.Poll.StartAsync(LoopOperaSystem, () => OperaLoopInterval, force ? null : WorksState.AlignedStart(record)).Forget();
    }

    /// <summary>One pass of the works poll: ask for new judgements and store what they bring.</summary>
    internal async Task LoopOperaSystem(CancellationToken token)
    {
        QueryInteractOperaResponse? reply;
        try
        {
            reply = await QueryOperaInteract(token);
        }
        catch (JsonException exception)
        {
            Log.Warning("LoopOperaSystem: the works reply is not JSON: " + exception.Message);
            reply = null;
        }
        _worksState.StorePass(reply, token);
    }

    internal async Task<QueryInteractOperaResponse?> QueryOperaInteract(CancellationToken token)
    {
        if (_friendState.Self is not { } self)
        {
            return new QueryInteractOperaResponse { Code = UserServerIdEmpty, ErrorMsg = "服务器ID为空" };
        }
        var request = new QueryOperaInteractRequest { UserId = self.ServerId, ClientId = self.ClientId, Last = _worksState.Record?.Last ?? 0 };
        request.Sign = GenerateSign(FriendSignTexts.OperaInteract(request, OperaKey()));
        var classified = await FriendPostAsync<QueryInteractOperaResponse>("/queryinteractopera", request, dropWhen: token);
        if (classified.Kind == ReplyKind.Dropped)
        {
            return new QueryInteractOperaResponse { Code = UnknownError, ErrorMsg = "主动取消请求,返回空数据" };
        }
        var reply = Works(classified, () => new QueryInteractOperaResponse { Code = UnknownError });
        if (reply is { Code: Success, Actions.Count: > 0 })
        {
            _worksState.Notify?.OnOperaActionReceived(reply.Actions, _worksState.Record?.LastReward ?? 0, reply.Last);
        }
        return reply;
    }

    private async Task<CommonOperaResponse?> OwnWorksChangeAsync(string path, object request)
    {
        var reply = Works(await FriendPostAsync<CommonOperaResponse>(path, request), () => new CommonOperaResponse { Code = UnknownError });
        if (reply is { Code: Success })
        {
            await RefreshSelfFilmInfo();
            StartOperaLoop(true);
        }
        return reply;
    }

    private string OperaKey() => Setting(Settings.OperaKey, nameof(Settings.OperaKey));

    /// <summary>An unsigned works reply: the record, null for an empty body, <paramref name="noReply"/> without a reply.</summary>
    private static T? Works<T>(Reply<T> reply, Func<T> noReply) where T : class
    {
        reply.ThrowIfMalformed();
        return reply.Kind switch
        {
            ReplyKind.Ok => reply.Record,
            ReplyKind.Empty => null,
            _ => noReply(),
        };
    }
}
