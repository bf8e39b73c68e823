namespace TavikMail.Runtime.Data;

/// <summary>Body of the request for a verification text message.</summary>
internal sealed class SMSRequest
{
    public string? Phone { get; set; }

    public string? DeviceId { get; set; }

    public string? GameVersion { get; set; }

    public string? Sign { get; set; }

    public override string ToString() => nameof(SMSRequest);
}
