namespace TavikMail.Runtime.Data;

/// <summary>A user's stored name and data: the upload's body and the <c>Info</c> of the user-data reply.</summary>
public sealed class TavikUser
{
    public string? UserId { get; set; }

    public string? Name { get; set; }

    public string? Data { get; set; }

    public string? Sign { get; set; }

    public override string ToString() => $"{nameof(TavikUser)} {UserId}";
}
