namespace TavikMail.Runtime.Data;

/// <summary>Uploads one level of the player's user data.</summary>
public sealed class UserInfoUploadRequest
{
    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public long Lv { get; set; }

    public string? LvData { get; set; }

    public string? Sign { get; set; }
}
