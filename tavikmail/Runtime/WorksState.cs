using Engine.Time;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>The player's works record as the works system holds it, and the works poll.</summary>
/// <remarks>
/// Owned by <see cref="TavikMailRuntime"/>, which sends the requests and hands the replies in; main thread only. The
/// works records live in its <see cref="LocalStore"/>, by server id.
/// </remarks>
internal sealed class WorksState(LocalStore store, CancellationToken lifetime)
{
    /// <summary>Where the outcomes of the works system go; set by its initialisation.</summary>
    public IOperaNotify? Notify { get; set; }

    /// <summary>The player's works record (the live object); null before a successful initialisation.</summary>
    public TavikOperaData? Record { get; private set; }

    /// <summary>The works poll; every start replaces the running one.</summary>
    public Poller Poll { get; } = new(lifetime);

    /// <summary>Takes up the stored record of <paramref name="serverId"/>, if any, with the reward time the game gives, and saves.</summary>
    /// <returns>False, changing nothing, when none is stored.</returns>
    /// <remarks>The store must be loaded.</remarks>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>).</exception>
    public bool TakeStored(string serverId, long lastRewardTime)
    {
        if (!store.Data!.OperaData.TryGetValue(serverId, out var stored))
        {
            return false;
        }
        Record = stored;
        stored.RefreshLastTime(lastRewardTime);
        store.Save();
        return true;
    }

    /// <summary>Takes up a new record of <paramref name="serverId"/> filled from the server's <paramref name="reply"/>, stores it and saves.</summary>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>).</exception>
    public void TakeNew(string serverId, long lastRewardTime, QueryOperaInfoResponse reply)
    {
        // A held record is reused only when it is the one stored for this server id (not so here: none is stored).
        var record = new TavikOperaData();
        record.RefreshLastTime(lastRewardTime);
        store.Data!.OperaData[serverId] = record;
        Record = record;
        record.UpdateFilmInfo(reply);
        store.Save();
    }

    /// <summary>Drops the held record; the stored records stay as they are.</summary>
    public void DropRecord() => Record = null;

    /// <summary>Refreshes the held record from a successful own-works reply and saves; does nothing otherwise.</summary>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>).</exception>
    public void Refresh(QueryOperaInfoResponse? reply)
    {
        if (reply is { Code: TavikMailRuntime.Success } && Record is { } record)
        {
            record.UpdateFilmInfo(reply);
            store.Save();
        }
    }

    /// <summary>The wait before the first unforced pass: up to one hour after a mark in the current local hour, none otherwise.</summary>
    public static TimeSpan? AlignedStart(TavikOperaData record)
    {
        var mark = MailInfo.ConvertTotalSecondsToDateTime(record.Last);
        var now = TimeZoneInfo.ConvertTime(GameTime.LocalNow, MailClock.LocalZone).DateTime;
        if (mark.DayOfYear != now.DayOfYear || mark.Hour != now.Hour)
        {
            return null;
        }
        var wait = mark.AddHours(1) - now;
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
    }

    /// <summary>Stores the judgements one poll reply brought into the held record and saves in the background; a store that cannot be written costs a warning.</summary>
    /// <param name="reply">The pass's reply; nothing is stored without actions, without a record or once <paramref name="token"/> is cancelled.</param>
    /// <param name="token">The pass's token.</param>
    public void StorePass(QueryInteractOperaResponse? reply, CancellationToken token)
    {
        if (reply is { Code: TavikMailRuntime.Success, Actions.Count: > 0 } && Record is { } record && !token.IsCancellationRequested)
        {
            record.Actions.AddRange(reply.Actions);
            record.Last = reply.Last;
            store.SaveInBackground("LoopOperaSystem: the store could not be saved: ");
        }
    }
}
