using Engine.Platform;
using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>A leaderboard's reward texts, each plain or a localized table.</summary>
public sealed class QueryRankRewardsResponse
{
    private const string LocalizedPrefix = "{\"Lan\":";

    [JsonProperty("rewards")]
    private Dictionary<long, string>? _rewards = null;

    private Dictionary<long, LanConfig>? _tables;

    public long ErrorCode { get; set; }

    /// <summary>The reward texts in the client's current language, else its default language; ids without either are left out.</summary>
    /// <remarks>A plain text counts as Chinese (language 6) only. Read anew on every call; the tables are parsed on the first.</remarks>
    [JsonIgnore]
    public Dictionary<long, string> Rewards
    {
        get
        {
            var result = new Dictionary<long, string>();
            if (_rewards is null || _rewards.Count == 0)
            {
                return result;
            }
            _tables ??= BuildTables(_rewards);
            var client = TavikMailRuntime.Instance();
            foreach (var (id, table) in _tables)
            {
                if ((table.TextFor(client.CurrentMailLanguage) ?? table.TextFor(client.DefaultMailLanguage)) is { } text)
                {
                    result[id] = text;
                }
            }
            return result;
        }
    }

    private static Dictionary<long, LanConfig> BuildTables(Dictionary<long, string> rewards)
    {
        var tables = new Dictionary<long, LanConfig>();
        foreach (var (id, text) in rewards)
        {
            LanConfig? table = null;
            if (text is not null && text.StartsWith(LocalizedPrefix, StringComparison.Ordinal))
            {
                // Only looks like a table: shown as plain text.
                table = LanConfig.TryParse(text);
            }
            table ??= new LanConfig { Lan = { [DeviceLanguage.Chinese] = text ?? "" } };
            tables[id] = table;
        }
        return tables;
    }
}
