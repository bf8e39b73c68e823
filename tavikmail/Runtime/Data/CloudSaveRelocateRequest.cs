namespace TavikMail.Runtime.Data;

/// <summary>Body of the cloud save rename and delete requests.</summary>
internal sealed class CloudSaveRelocateRequest
{
    public string? OriClientId { get; set; }

    public string? NewClientId { get; set; }

    public string? GameId { get; set; }

    public string? GameVersion { get; set; }

    public bool IsBake { get; set; }

    public string? Sign { get; set; }
}
