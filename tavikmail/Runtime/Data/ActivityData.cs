namespace TavikMail.Runtime.Data;

/// <summary>One active activity, as the server gives it.</summary>
public sealed class ActivityData
{
    public string? key { get; set; }

    public string? guid { get; set; }

    public long startTime { get; set; }

    public long endTime { get; set; }
}
