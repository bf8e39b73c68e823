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

    /// <summary>Rewrites the whole local store.</summary>
    public void SaveData() => TavikMailRuntime.Instance().SaveData();
}
