namespace TavikMail.Runtime.Data;

/// <summary>Asks the friend server for one user's record at one data level.</summary>
public sealed class QueryUserRequest
{
    public long Lv { get; set; }

    public string? ServerId { get; set; }

    public string? ClientId { get; set; }

    public string? Sign { get; set; }
}
