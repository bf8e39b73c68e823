namespace TavikMail.Runtime.Data;

/// <summary>Body of the cloud save, load and load-interval requests.</summary>
internal sealed class CloudSaveLoadRequest
{
    public string? ClientId { get; set; }

    public string? GameId { get; set; }

    public string? DeviceId { get; set; }

    public string? GameVersion { get; set; }

    public bool IsBake { get; set; }

    public int SaveIndex { get; set; }

    /// <summary>The save's summary; uploads only. Null leaves the member out, an empty text sends it.</summary>
    public string? Summary { get; set; }

    public string? Sign { get; set; }
}
