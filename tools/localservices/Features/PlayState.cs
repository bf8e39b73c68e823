namespace LocalServices.Features;

/// <summary>What the play operations changed: save slots, load times, leaderboard entries, statistics and group members.</summary>
/// <remarks>Guarded by <see cref="ServiceState.Gate"/>; the saves' bytes are in the <see cref="ObjectStore"/>.</remarks>
internal sealed class PlayState
{
    /// <summary>The slots issued for upload, by game and client.</summary>
    public Dictionary<(string Game, string Client), SortedSet<int>> SaveSlots { get; } = [];

    /// <summary>When an interval-aware load last ran, by client, device and slot (slot -1: a multi-slot load).</summary>
    public Dictionary<(string Client, string Device, long Slot), DateTimeOffset> LoadTimes { get; } = [];

    /// <summary>Scores and data texts by leaderboard and user id.</summary>
    public Dictionary<string, Dictionary<string, (long Score, string? Data)>> RankEntries { get; } = new(StringComparer.Ordinal);

    /// <summary>The summed counts received, by key as sent.</summary>
    public Dictionary<string, long> Statistics { get; } = new(StringComparer.Ordinal);

    /// <summary>The counts of every accepted send, in arrival order.</summary>
    public List<Dictionary<string, long>> StatisticsSends { get; } = [];

    /// <summary>The sub-index each client got, by group.</summary>
    public Dictionary<string, Dictionary<string, long>> GroupMembers { get; } = new(StringComparer.Ordinal);

    public void Clear()
    {
        SaveSlots.Clear();
        LoadTimes.Clear();
        RankEntries.Clear();
        Statistics.Clear();
        StatisticsSends.Clear();
        GroupMembers.Clear();
    }

    /// <summary>The object key of a save slot; outside names are reduced to plain segments.</summary>
    public static string SaveKey(string? game, string? client, long slot) =>
        "saves/" + ObjectStore.Segment(game) + "/" + ObjectStore.Segment(client) + "/" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The seed of the play operations.</summary>
internal sealed class PlaySeed
{
    /// <summary>Seconds an interval-aware load blocks the next one.</summary>
    public long LoadIntervalSeconds { get; set; } = 600;

    public Dictionary<string, RankSeed> Ranks { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Activities by channel; those whose time span holds the host's clock are active.</summary>
    public Dictionary<string, List<ActivitySeed>> Activities { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Groups by name, each with its number of sub-groups.</summary>
    public Dictionary<string, long> Groups { get; set; } = new(StringComparer.Ordinal);

    /// <summary>A code every statistics send answers instead of storing (79, "storage failed").</summary>
    public long? StatisticsReplyCode { get; set; }
}

internal sealed class RankSeed
{
    public long MinScore { get; set; } = long.MinValue;

    public long MaxScore { get; set; } = long.MaxValue;

    /// <summary>Reward texts by reward id: plain, or a localized table as JSON text.</summary>
    public Dictionary<string, string> Rewards { get; set; } = new(StringComparer.Ordinal);

    /// <summary>1: under maintenance, uploads answer 27.</summary>
    public long State { get; set; }

    public string? MinVersion { get; set; }

    /// <summary>Display names by user id.</summary>
    public Dictionary<string, string> Names { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Scores the current period starts with, by user id.</summary>
    public Dictionary<string, long> Scores { get; set; } = new(StringComparer.Ordinal);
}

internal sealed class ActivitySeed
{
    public string? Key { get; set; }

    public string? Guid { get; set; }

    public long StartTime { get; set; }

    public long EndTime { get; set; }
}
