namespace TavikMail.Runtime.Data;

/// <summary>Body of the active-activities query; sent unsigned.</summary>
internal sealed class QueryActivitiesInActiveRequest
{
    public string? channel { get; set; }
}
