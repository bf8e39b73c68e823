namespace TavikMail.Runtime.Data;

/// <summary>The mail query's reply.</summary>
internal sealed class ValidMailResponse
{
    public long ErrorCode { get; set; }

    public List<MailInfo>? Mails { get; set; }

    public string? Sign { get; set; }
}
