namespace LocalServices.Features;

/// <summary>The service server's state, one per host (a service the host registers): its key words, channels, bans, tests, users, mails and phone codes.</summary>
/// <remarks>
/// Seeded through POST /admin/service/state (tests, the player's seed) and changed by the requests it serves; one lock
/// guards it, since requests run on pool threads. The key words are this server's own copy of the deployment's values.
/// </remarks>
internal sealed class ServiceState
{
    /// <summary>Guards every member; hold it while reading or changing state.</summary>
    public object Gate { get; } = new();

    public ServiceSeed Seed { get; private set; } = new();

    /// <summary>Self-reported bans received, in arrival order.</summary>
    public List<(string ClientId, string Reason)> ReportedBans { get; } = [];

    /// <summary>Verification codes waiting for their check, by phone number. No text message is ever sent.</summary>
    public Dictionary<string, string> PhoneCodes { get; } = new(StringComparer.Ordinal);

    /// <summary>The device each client id last started its mail check on.</summary>
    public Dictionary<string, string> ClientDevices { get; } = new(StringComparer.Ordinal);

    /// <summary>The mail checks received: client id, received id, and the "first" member (null when absent).</summary>
    public List<(string? ClientId, long RecievedId, long? First)> MailChecks { get; } = [];

    /// <summary>Users admitted to each closed test.</summary>
    public Dictionary<string, HashSet<string>> TestUsers { get; } = new(StringComparer.Ordinal);

    /// <summary>Saves, load intervals, leaderboards, statistics and groups, as requests changed them.</summary>
    public PlayState Play { get; } = new();

    /// <summary>Replaces the whole state with <paramref name="seed"/>; what requests changed is forgotten.</summary>
    public void Reset(ServiceSeed seed)
    {
        lock (Gate)
        {
            Seed = seed;
            ReportedBans.Clear();
            PhoneCodes.Clear();
            ClientDevices.Clear();
            TestUsers.Clear();
            MailChecks.Clear();
            Play.Clear();
            foreach (var (rankId, rank) in seed.Play.Ranks.Where(r => r.Value.Scores.Count > 0))
            {
                Play.RankEntries[rankId] = rank.Scores.ToDictionary(e => e.Key, e => (e.Value, (string?)null), StringComparer.Ordinal);
            }
        }
    }

    /// <summary>The key word of a family, or null when the seed has none (every sign of that family then fails).</summary>
    public string? Key(string family) => Seed.Keys.TryGetValue(family, out var key) && key.Length > 0 ? key : null;
}

/// <summary>What the service server starts with: the document a test or the player posts to /admin/service/state.</summary>
internal sealed class ServiceSeed
{
    /// <summary>The value every request must carry in its "TKAU" header.</summary>
    public string Tkau { get; set; } = "";

    /// <summary>Key words by family: banReply, engineBan, channelReply, ipLocationReply, testLoginRequest, testLoginReply, userDataUpload, userDataReply, mailRequest, mailReply, smsRequest, smsCheck; saveLoadRequest, saveLoadReply, multiLoadReply, relocate, rankUpload, statistics, activityReply, groupRequest, groupReply.</summary>
    public Dictionary<string, string> Keys { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The server-list document served at GET /serverlist; null answers 404.</summary>
    public ServerListSeed? ServerList { get; set; }

    /// <summary>A server-list document served as written, instead of <see cref="ServerList"/> (other spellings, broken documents).</summary>
    public string? ServerListText { get; set; }

    public Dictionary<string, ChannelSeed> Channels { get; set; } = new(StringComparer.Ordinal);

    public List<BanSeed> Bans { get; set; } = [];

    public Dictionary<string, TestSeed> Tests { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, UserSeed> Users { get; set; } = new(StringComparer.Ordinal);

    public List<MailSeed> Mails { get; set; } = [];

    /// <summary>Country codes by client address; other addresses are "unknownArea".</summary>
    public Dictionary<string, string> Countries { get; set; } = new(StringComparer.Ordinal);

    /// <summary>A code every mail query answers instead of its mails (codes such as 1, "the server failed").</summary>
    public long? MailReplyCode { get; set; }

    /// <summary>Leaderboards, activities, groups and the save and statistics switches.</summary>
    public PlaySeed Play { get; set; } = new();

    /// <summary>Request paths whose reply signature is written in lower case (a fault).</summary>
    public List<string> LowerCaseSignPaths { get; set; } = [];
}

internal sealed class ServerListSeed
{
    public bool IsForceServer { get; set; }

    public List<string> Urls { get; set; } = [];

    public List<string> Friend { get; set; } = [];
}

internal sealed class ChannelSeed
{
    public string? Description { get; set; }

    public string? LatestVersionCode { get; set; }

    public string? MinVersionCode { get; set; }

    public string? UpdateUrl { get; set; }

    public string? ChangeLog { get; set; }

    public string? ReviewVersionCode { get; set; }

    public bool ReviewState { get; set; }

    /// <summary>The switches of the reply's top level.</summary>
    public bool CanLogin { get; set; }

    public bool CanRegister { get; set; }

    /// <summary>The switches inside the channel record (the top-level ones win on the client).</summary>
    public bool InfoCanLogin { get; set; }

    public bool InfoCanRegister { get; set; }
}

internal sealed class BanSeed
{
    public string? ClientId { get; set; }

    public string? DeviceId { get; set; }

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public long StartTime { get; set; }

    /// <summary>Minutes.</summary>
    public long Duration { get; set; }

    public string? Reason { get; set; }
}

internal sealed class TestSeed
{
    /// <summary>"open", "notStarted" or "over".</summary>
    public string State { get; set; } = "open";

    public int MaxUsers { get; set; } = int.MaxValue;

    /// <summary>A code the gate answers whatever the request (codes outside the gate's own).</summary>
    public long? ReplyCode { get; set; }
}

internal sealed class UserSeed
{
    public string? Name { get; set; }

    public string? Data { get; set; }
}

internal sealed class MailSeed
{
    public long Id { get; set; }

    /// <summary>Plain text, or a localized table as JSON text ({"Lan":{...}}).</summary>
    public string? Title { get; set; }

    public string? Content { get; set; }

    public string? ExtraInfo { get; set; }

    public string? From { get; set; }

    /// <summary>The client id the mail is for; null for every client.</summary>
    public string? To { get; set; }

    /// <summary>The channel the mail is for; null for every channel.</summary>
    public string? Channel { get; set; }

    public string? Version { get; set; }

    public long CreateTime { get; set; }

    public long InvalidTime { get; set; }
}
