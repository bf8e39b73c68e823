namespace TavikMultiAd;

/// <summary>One ad network's settings among several: name, rate, application id and key, rewarded-video placement, extras.</summary>
/// <remarks>Data only; nothing in the system picks a network by rate. The ids and keys are settings, never source constants.</remarks>
public class SingleAdConfig
{
    public string AdName = null!;

    public int Rate;

    public string AppId = null!;

    public string AppKey = null!;

    public string RewardVideoId = null!;

    public Dictionary<string, string> ExtraConfig = new();

    /// <summary>A copy with <paramref name="configRate"/> as its rate that shares this record's <see cref="ExtraConfig"/> (not a copy of it).</summary>
    public SingleAdConfig Clone(int configRate) => new()
    {
        AdName = AdName,
        Rate = configRate,
        AppId = AppId,
        AppKey = AppKey,
        RewardVideoId = RewardVideoId,
        ExtraConfig = ExtraConfig,
    };

    public override string ToString() => $"{AdName} (rate {Rate})";
}
