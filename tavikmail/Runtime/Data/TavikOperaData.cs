namespace TavikMail.Runtime.Data;

/// <summary>The works store of one friend-server user id.</summary>
/// <remarks>Field order and names are the persisted layout of "mail.bytes".</remarks>
[Serializable]
public sealed class TavikOperaData
{
    public long Last;

    public long LastReward;

    public List<OperaInteractInfo> Actions { get; set; } = [];

    public List<string> OffList { get; set; } = [];

    public Dictionary<string, SelfOperaInfo> SelfOperas { get; set; } = [];

    /// <summary>Raises <see cref="LastReward"/> to <paramref name="lastRewardTime"/>; never lowers it.</summary>
    public void RefreshLastTime(long lastRewardTime) => LastReward = Math.Max(LastReward, lastRewardTime);

    /// <summary>Replaces the works on show and off show with those of an own-works reply.</summary>
    /// <remarks>Lists of unequal length give missing entries as empty or 0; a repeated id keeps its last entry.</remarks>
    internal void UpdateFilmInfo(QueryOperaInfoResponse reply)
    {
        SelfOperas.Clear();
        var ids = reply.OnIds ?? [];
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i] ?? "";
            SelfOperas[id] = new SelfOperaInfo
            {
                Id = id,
                Name = At(reply.OnNames, i) ?? "",
                Info = At(reply.OnInfos, i) ?? "",
                Time = reply.UpTimes is { } times && i < times.Count ? times[i] : 0,
            };
        }
        OffList = reply.OffList ?? [];
    }

    private static string? At(List<string>? list, int index) => list is not null && index < list.Count ? list[index] : null;

    /// <summary>Rewrites the whole local store.</summary>
    public void SaveData() => TavikMailRuntime.Instance().SaveData();
}
