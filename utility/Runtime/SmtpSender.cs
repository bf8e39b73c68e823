using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Logging;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace TavikUtility.Runtime;

/// <summary>Sends one plain-text mail with file attachments over SMTP: STARTTLS is required before the login, the certificate is validated.</summary>
/// <remarks>
/// The exchange runs on a pool thread; the returned task completes there, so a caller that awaits it resumes on its own context.
/// The client, the message and every attachment stream are released before the task completes, whatever the outcome.
/// No process-wide certificate setting is touched: a custom root applies to the one client of one send.
/// </remarks>
public static class SmtpSender
{
    /// <summary>Sends a mail from <see cref="SmtpSettings.UserName"/> to <paramref name="recipients"/>, attaching each file under its own name.</summary>
    /// <exception cref="InvalidOperationException">No recipient.</exception>
    /// <exception cref="FormatException">A sender or recipient that is not a mail address.</exception>
    /// <exception cref="FileNotFoundException">A missing attachment (or another <see cref="IOException"/> opening one).</exception>
    /// <exception cref="NotSupportedException">The server offers no STARTTLS (or no login); nothing secret was sent.</exception>
    /// <exception cref="SslHandshakeException">The server's certificate did not validate.</exception>
    /// <exception cref="AuthenticationException">The login was refused.</exception>
    /// <exception cref="SmtpCommandException">The server refused a command.</exception>
    /// <exception cref="TimeoutException">The exchange did not end within <see cref="SmtpSettings.Timeout"/>.</exception>
    public static Task SendAsync(SmtpSettings settings, IReadOnlyList<string> recipients, string subject, string body,
        IReadOnlyList<string>? attachmentPaths = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(recipients);
        // Copied now: the caller may change its lists while the send runs.
        var to = recipients.ToArray();
        var files = attachmentPaths?.ToArray() ?? [];
        return Task.Run(() => SendCoreAsync(settings, to, subject ?? "", body ?? "", files, cancellationToken), CancellationToken.None);
    }

    private static async Task SendCoreAsync(SmtpSettings settings, string[] recipients, string subject, string body, string[] files,
        CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(settings.Timeout);
        try
        {
            using var message = BuildMessage(settings.UserName, recipients, subject, body, files);
            using var client = new SmtpClient
            {
                // The overall token ends the exchange; the client's own per-read limit only backs it up.
                Timeout = (int)Math.Min(int.MaxValue, settings.Timeout.TotalMilliseconds),
            };
            if (settings.TrustedRoot is { } root)
            {
                client.ServerCertificateValidationCallback = (_, certificate, chain, errors) => IsTrustedBy(root, certificate, chain, errors);
            }
            await client.ConnectAsync(settings.Host, settings.Port, SecureSocketOptions.StartTls, timeout.Token).ConfigureAwait(false);
            await client.AuthenticateAsync(new NetworkCredential(settings.UserName, settings.Password), timeout.Token).ConfigureAwait(false);
            await client.SendAsync(message, timeout.Token).ConfigureAwait(false);
            await QuitAsync(client, settings, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException exception) when (timeout.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException($"The mail exchange with {settings.Host}:{settings.Port} did not end within {settings.Timeout.TotalSeconds:0.###} s.", exception);
        }
    }

    private static MimeMessage BuildMessage(string sender, string[] recipients, string subject, string body, string[] files)
    {
        var message = new MimeMessage();
        try
        {
            message.From.Add(ParseAddress(sender, "sender"));
            foreach (var recipient in recipients)
            {
                message.To.Add(ParseAddress(recipient, "recipient"));
            }
            if (message.To.Count == 0)
            {
                throw new InvalidOperationException("The mail has no recipient; add at least one address.");
            }
            message.Subject = subject;
            var text = new TextPart(MimeKit.Text.TextFormat.Plain);
            text.SetText(Encoding.UTF8, body);
            if (files.Length == 0)
            {
                message.Body = text;
                return message;
            }
            var mixed = new Multipart("mixed") { text };
            message.Body = mixed;
            foreach (var path in files)
            {
                // Added to the message before the next file opens, so disposing the message closes every stream opened so far.
                mixed.Add(new MimePart(MimeTypes.GetMimeType(path))
                {
                    Content = new MimeContent(File.OpenRead(path)),
                    ContentDisposition = new ContentDisposition(ContentDisposition.Attachment),
                    ContentTransferEncoding = ContentEncoding.Base64,
                    FileName = Path.GetFileName(path),
                });
            }
            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    private static MailboxAddress ParseAddress(string? address, string role)
    {
        if (MailboxAddress.TryParse(address ?? "", out var mailbox) && mailbox.Address.Contains('@'))
        {
            return mailbox;
        }
        throw new FormatException($"The {role} \"{address}\" is not a mail address.");
    }

    /// <summary>Judges the chain against the one trusted root; a name mismatch or a missing certificate still fails.</summary>
    private static bool IsTrustedBy(X509Certificate2 root, X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors)
    {
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
        {
            return false;
        }
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        // A private root publishes no revocation list.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (presented is not null)
        {
            foreach (var element in presented.ChainElements)
            {
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }
        using var leaf = new X509Certificate2(certificate);
        return chain.Build(leaf);
    }

    private static async Task QuitAsync(SmtpClient client, SmtpSettings settings, CancellationToken cancellationToken)
    {
        try
        {
            await client.DisconnectAsync(quit: true, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is IOException or MailKit.ProtocolException or SmtpCommandException or OperationCanceledException)
        {
            // The server has accepted the mail; a lost goodbye does not undo that.
            Log.Info($"Mail to {settings.Host}:{settings.Port} was accepted; closing the session failed: {exception.Message}");
        }
    }
}
