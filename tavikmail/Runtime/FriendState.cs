using System.Diagnostics.CodeAnalysis;
using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>
/// The player's friend identity and what the friend server last said about it: the own user record and its stored
/// friend record, the friend and request lists, the stored actions with their names, and the friend poll.
/// </summary>
/// <remarks>
/// Owned by <see cref="TavikMailRuntime"/>, which sends the requests and hands the replies in; main thread only. The
/// friend records live in its <see cref="LocalStore"/>.
/// </remarks>
internal sealed class FriendState(LocalStore store, CancellationToken lifetime)
{
    private readonly List<FriendInteractInfo> _actions = [];
    private readonly Dictionary<string, string> _names = [];

    /// <summary>Where the outcomes of the friend system go; set by the operations that establish the identity.</summary>
    public IFriendNotify? Notify { get; set; }

    /// <summary>The own friend-server user record; null before initialisation and after a failure or account deletion.</summary>
    public UserInfo? Self { get; private set; }

    /// <summary>The stored friend record of <see cref="Self"/>: its actions, their names and the poll's mark.</summary>
    public TavikFriendData? Record { get; private set; }

    /// <summary>The friend list as last fetched (the live list).</summary>
    public List<UserInfo> Friends { get; set; } = [];

    /// <summary>The friend requests addressed to the player as last fetched (the live list).</summary>
    public List<UserInfo> Requests { get; set; } = [];

    /// <summary>Every stored action of <see cref="Record"/>, oldest first (the live list).</summary>
    public List<FriendInteractInfo> Actions => _actions;

    /// <summary>The display names of <see cref="Actions"/> by server id, the own one included (the live map).</summary>
    public Dictionary<string, string> Names => _names;

    /// <summary>The friend poll; every start replaces the running one.</summary>
    public Poller Poll { get; } = new(lifetime);

    /// <summary>Takes up <paramref name="info"/> and its stored <paramref name="record"/> as the player's identity.</summary>
    public void Become(UserInfo info, TavikFriendData record)
    {
        Self = info;
        Record = record;
    }

    /// <summary>Drops the identity; the stored records stay as they are.</summary>
    public void DropIdentity()
    {
        Self = null;
        Record = null;
    }

    /// <summary>Finds the stored record of <paramref name="serverId"/> and the own user record it caches for it.</summary>
    /// <param name="serverId">The player's server id.</param>
    /// <param name="record">The stored record, or null; set also when it caches no user record.</param>
    /// <param name="cached">The cached own user record.</param>
    /// <returns>Whether a stored record caches the user record of <paramref name="serverId"/>.</returns>
    /// <remarks>The store must be loaded.</remarks>
    public bool TryFindCached(string serverId, [NotNullWhen(true)] out TavikFriendData? record, [MaybeNullWhen(false)] out UserInfo cached)
    {
        cached = null;
        record = store.Data!.FriendData.Values.FirstOrDefault(r => r.ServerId == serverId);
        if (record is null)
        {
            return false;
        }
        record.UserInfos ??= [];
        return record.UserInfos.TryGetValue(serverId, out cached);
    }

    /// <summary>Caches the fetched <paramref name="info"/> of <paramref name="serverId"/> in <paramref name="found"/>, or in a new record of <paramref name="clientId"/>, and saves.</summary>
    /// <returns>The record that holds it.</returns>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>).</exception>
    public TavikFriendData StoreFetched(string clientId, string serverId, TavikFriendData? found, UserInfo info)
    {
        info.ClientId = clientId;
        var record = found;
        if (record is null)
        {
            record = new TavikFriendData { ServerId = serverId };
            store.Data!.FriendData[clientId] = record;
        }
        record.UserInfos![serverId] = info;
        store.Save();
        return record;
    }

    /// <summary>Caches the registered <paramref name="info"/> in the record of <paramref name="clientId"/> and saves.</summary>
    /// <returns>The record that holds it.</returns>
    /// <exception cref="IOException">The local store could not be written (or <see cref="UnauthorizedAccessException"/>).</exception>
    public TavikFriendData StoreRegistered(string clientId, UserInfo info)
    {
        // Later requests carry the caller's client id, whatever the server echoed.
        info.ClientId = clientId;
        var serverId = info.ServerId ?? "";
        if (store.Data!.FriendData.TryGetValue(clientId, out var stored))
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
            store.Data!.FriendData[clientId] = stored;
        }
        store.Save();
        return stored;
    }

    /// <summary>Fills <see cref="Actions"/> and <see cref="Names"/> anew from <paramref name="record"/>.</summary>
    public void UpdateActionData(TavikFriendData record)
    {
        _actions.Clear();
        _names.Clear();
        _actions.AddRange(record.Actions);
        foreach (var (id, name) in record.ActionNames)
        {
            _names[id] = name;
        }
        if (Self?.ServerId is { } selfId)
        {
            _names.TryAdd(selfId, Self.Name ?? "");
        }
    }

    /// <summary>Stores what one poll reply brought into the held record and saves in the background; a store that cannot be written costs a warning.</summary>
    /// <param name="reply">The pass's reply; nothing is stored without actions, without a record or once <paramref name="token"/> is cancelled.</param>
    /// <param name="token">The pass's token.</param>
    /// <returns>Which lists the actions call to fetch again.</returns>
    public (bool Requests, bool Friends) StorePass(QueryInteractResponse? reply, CancellationToken token)
    {
        var refreshRequests = false;
        var refreshFriends = false;
        if (reply is { Code: TavikMailRuntime.Success, Actions.Count: > 0 } && Record is { } record && !token.IsCancellationRequested)
        {
            var selfId = Self?.ServerId;
            foreach (var action in reply.Actions)
            {
                switch (action.ActionType)
                {
                    case 0 when action.ReceiveId == selfId:
                    case 2 when action.AskId == selfId:
                        refreshRequests = true;
                        break;
                    case 1:
                        var index = Requests.FindLastIndex(u => u.ServerId == action.ReceiveId);
                        if (index >= 0)
                        {
                            Requests.RemoveAt(index);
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
            // Off the main thread: the whole store is rewritten, and its cost grows with the record.
            store.SaveInBackground("LoopFriendSystem: the store could not be saved: ");
            UpdateActionData(record);
        }
        return (refreshRequests, refreshFriends);
    }
}
