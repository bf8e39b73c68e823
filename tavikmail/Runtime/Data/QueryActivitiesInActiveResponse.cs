namespace TavikMail.Runtime.Data;

/// <summary>The activities active for the application's channel.</summary>
public sealed class QueryActivitiesInActiveResponse
{
    public long ErrorCode { get; set; }

    public List<ActivityData>? ActivitiesConfig { get; set; }

    public string? Sign { get; set; }
}
