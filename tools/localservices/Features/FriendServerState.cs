namespace LocalServices.Features;

/// <summary>The friend server's state, one per host (a service the host registers): key words, users, friendships, requests, action logs and works, all in memory.</summary>
/// <remarks>One lock guards it, since requests run on pool threads.</remarks>
internal sealed class FriendServerState
{
    public const string DeletedName = "[tk]_deleted";

    public object Gate { get; } = new();

    /// <summary>Key words by family: register, userData, friendship, answer, query, list, interact, random, rename, deleteAccount, opera.</summary>
    public Dictionary<string, string> Keys { get; private set; } = new(StringComparer.Ordinal);

    public Dictionary<string, FriendUser> Users { get; } = new(StringComparer.Ordinal);

    /// <summary>Pending requests: (asker, receiver).</summary>
    public HashSet<(string From, string To)> Pending { get; } = [];

    /// <summary>Friendships, each stored once with the smaller id first.</summary>
    public HashSet<(string, string)> Friendships { get; } = [];

    /// <summary>Seeded users that send a friend request to every user who registers.</summary>
    public List<string> Askers { get; } = [];

    /// <summary>The operation paths received, in arrival order (what tests read to see that nothing was sent).</summary>
    public List<string> Received { get; } = [];

    public long NextServerId { get; set; } = 10001;

    public long NextMark { get; set; } = 1;

    /// <summary>Replaces the state with an empty one under <paramref name="keys"/>, then registers <paramref name="users"/> in order.</summary>
    public void Reset(Dictionary<string, string> keys, IEnumerable<FriendUserSeed>? users = null)
    {
        lock (Gate)
        {
            Keys = new Dictionary<string, string>(keys, StringComparer.Ordinal);
            Users.Clear();
            Pending.Clear();
            Friendships.Clear();
            Received.Clear();
            Askers.Clear();
            NextServerId = 10001;
            NextMark = 1;
            foreach (var seed in users ?? [])
            {
                var user = new FriendUser { ServerId = (NextServerId++).ToString(System.Globalization.CultureInfo.InvariantCulture), ClientId = seed.ClientId, Name = seed.Name };
                user.Data[0] = seed.Lv1;
                Users[user.ServerId] = user;
                if (seed.AsksNewUsers)
                {
                    Askers.Add(user.ServerId);
                }
            }
        }
    }

    public string? Key(string family) => Keys.TryGetValue(family, out var key) && key.Length > 0 ? key : null;

    public bool AreFriends(string a, string b) => Friendships.Contains(Pair(a, b));

    public static (string, string) Pair(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);

    public IEnumerable<string> FriendsOf(string id) =>
        Friendships.Where(f => f.Item1 == id || f.Item2 == id).Select(f => f.Item1 == id ? f.Item2 : f.Item1).Order(StringComparer.Ordinal);

    /// <summary>Logs a friend action to each of <paramref name="users"/> under a new, larger mark.</summary>
    public void Log(FriendAction action, params string[] users)
    {
        var mark = NextMark++;
        foreach (var id in users.Distinct())
        {
            if (Users.TryGetValue(id, out var user))
            {
                user.Actions.Add((mark, action));
            }
        }
    }
}

/// <summary>A user the friend server starts with, registered under the next server id.</summary>
internal sealed class FriendUserSeed
{
    public string ClientId { get; set; } = "";

    public string Name { get; set; } = "";

    public string Lv1 { get; set; } = "";

    /// <summary>Sends a friend request to each user who registers later.</summary>
    public bool AsksNewUsers { get; set; }
}

/// <summary>One user of the friend server.</summary>
internal sealed class FriendUser
{
    public required string ServerId { get; init; }

    public required string ClientId { get; init; }

    public string Name { get; set; } = "";

    public string[] Data { get; } = ["", "", ""];

    public List<(long Mark, FriendAction Action)> Actions { get; } = [];

    public Dictionary<string, FriendWork> OnShow { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, FriendWork> OffShow { get; } = new(StringComparer.Ordinal);

    public List<WorksAction> WorksActions { get; } = [];

    public long LastWorksMark { get; set; }
}

internal sealed record FriendAction(string AskId, string ReceiveId, long ActionType, string? ActionData, long Time);

/// <summary>One work: its texts, when it went on show, and its judgements.</summary>
internal sealed class FriendWork
{
    public required string Id { get; init; }

    public string Name { get; set; } = "";

    public string Info { get; set; } = "";

    public string[] Texts { get; } = ["", "", ""];

    public long UpTime { get; set; }

    public long Got { get; set; }

    public long[] Judges { get; } = [0, 0, 0];

    public HashSet<string> JudgedBy { get; } = new(StringComparer.Ordinal);

    public string JudgeJson() => "{\"got\":" + Got + ",\"1\":" + Judges[0] + ",\"2\":" + Judges[1] + ",\"3\":" + Judges[2] + "}";
}

internal sealed record WorksAction(long Mark, string OwnerId, string OperaId, long ActionType, string ActionData, string Name, string Info, long Time);
