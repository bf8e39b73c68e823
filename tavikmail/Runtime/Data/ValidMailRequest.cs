namespace TavikMail.Runtime.Data;

/// <summary>Body of the mail query.</summary>
internal sealed class ValidMailRequest
{
    /// <summary>The highest mail id already received.</summary>
    public long RecievedId { get; set; }

    public string? ClientId { get; set; }

    public string? Channel { get; set; }

    public string? Version { get; set; }

    /// <summary>0 skips the device check, 1 marks a loop's first check, 2 every other.</summary>
    public long First { get; set; }

    public string? DeviceId { get; set; }

    public string? Sign { get; set; }

    public override string ToString() => $"{nameof(ValidMailRequest)} {ClientId}";
}
