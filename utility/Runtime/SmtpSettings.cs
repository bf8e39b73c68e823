using System.Security.Cryptography.X509Certificates;

namespace TavikUtility.Runtime;

/// <summary>Where and as whom a mail is submitted: host, port, account, password, time-out and, optionally, the one root to trust.</summary>
/// <remarks>The account is both the login name and the sender address. The password is never part of <see cref="ToString"/>.</remarks>
public sealed class SmtpSettings
{
    /// <summary>The mail submission port.</summary>
    public const int SubmissionPort = 587;

    /// <summary>The time-out used when none is given: the whole exchange, from connecting to the last reply.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>The longest time-out accepted.</summary>
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromDays(1);

    /// <exception cref="ArgumentException">An empty host or account, a null password, a port outside 1-65535 or a time-out that is not positive or longer than <see cref="MaxTimeout"/>.</exception>
    public SmtpSettings(string host, int port, string userName, string password, TimeSpan? timeout = null, X509Certificate2? trustedRoot = null)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            throw new ArgumentException("The mail host is empty.", nameof(host));
        }
        if (port is < 1 or > 65535)
        {
            throw new ArgumentException($"The mail port {port} is outside 1-65535.", nameof(port));
        }
        if (string.IsNullOrWhiteSpace(userName))
        {
            throw new ArgumentException("The mail account is empty; it is the login name and the sender address.", nameof(userName));
        }
        // Deliberately no value in the text: the message may end up in a log.
        ArgumentNullException.ThrowIfNull(password);
        var span = timeout ?? DefaultTimeout;
        if (span <= TimeSpan.Zero || span > MaxTimeout)
        {
            throw new ArgumentException($"The mail time-out must be positive and at most a day, not {span}.", nameof(timeout));
        }
        Host = host;
        Port = port;
        UserName = userName;
        Password = password;
        Timeout = span;
        TrustedRoot = trustedRoot;
    }

    public string Host { get; }

    public int Port { get; }

    /// <summary>The login name, also the sender address.</summary>
    public string UserName { get; }

    internal string Password { get; }

    /// <summary>The longest the whole exchange may take; past it the send fails with a <see cref="TimeoutException"/>.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>When set, the server's chain must end at this root instead of the system's roots, for this client only; name and validity are checked as usual.</summary>
    public X509Certificate2? TrustedRoot { get; }

    public override string ToString() => $"{UserName} at {Host}:{Port}";
}
