namespace TavikMail.Runtime.Data;

/// <summary>Body of the group query.</summary>
internal sealed class QueryGroupRequest
{
    public string? ClientId { get; set; }

    public string? GroupName { get; set; }

    public string? Sign { get; set; }
}
