namespace TavikMail.Runtime.Data;

/// <summary>Body of the verification-code check.</summary>
internal sealed class SMSCheckRequest
{
    public string? Phone { get; set; }

    public string? Sign { get; set; }

    /// <summary>The verification code the user typed.</summary>
    public string? Code { get; set; }

    public override string ToString() => nameof(SMSCheckRequest);
}
