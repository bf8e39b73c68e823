namespace TavikMail.Runtime.Data;

/// <summary>Body of the ban query; sent unsigned.</summary>
internal sealed class QueryBanInfo
{
    public string? ClientId { get; set; }

    public string? DeviceId { get; set; }
}
