using System.Security.Cryptography.X509Certificates;

namespace TavikUtility.Runtime;

/// <summary>The mail settings set while running: server, account, recipients, time-out and trust; each send takes an <see cref="SmtpSettings"/> from them.</summary>
/// <remarks>
/// Kept as per-run state of the engine (each user holds its own), so a new run starts with no host, account, password or
/// recipient, the submission port, the default time-out and the system's roots. The password is never logged.
/// </remarks>
public sealed class SmtpAccount
{
    public string? Host { get; set; }

    public int Port { get; set; } = SmtpSettings.SubmissionPort;

    /// <summary>The login name, also the sender address.</summary>
    public string? UserName { get; set; }

    public string? Password { get; set; }

    public TimeSpan Timeout { get; set; } = SmtpSettings.DefaultTimeout;

    /// <summary>When set, the one root the server's chain must end at (a loopback server's own root).</summary>
    public X509Certificate2? TrustedRoot { get; set; }

    /// <summary>The recipients, in the order they were added.</summary>
    public List<string> Recipients { get; } = [];

    public override string ToString() => $"{UserName} at {Host}:{Port}";
}
