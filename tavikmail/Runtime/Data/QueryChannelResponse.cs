namespace TavikMail.Runtime.Data;

/// <summary>The channel query's reply; the top-level switches override the nested record's.</summary>
internal sealed class QueryChannelResponse
{
    public long Code { get; set; }

    public ChannelInfo? ChannelInfo { get; set; }

    public bool CanLogin { get; set; }

    public bool CanRegister { get; set; }

    public string? Sign { get; set; }
}
