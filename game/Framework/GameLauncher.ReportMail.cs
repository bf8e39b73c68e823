using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using Engine.Logging;
using Engine.Platform;
using Engine.Tasks;
using MailKit.Net.Smtp;
using MailKit.Security;
using TavikUtility.Runtime;

namespace Orvane.Framework;

public partial class GameLauncher
{
    // A report is in flight: set before its send starts, cleared by the send's callback (or when it never started).
    private static bool isSendEmail;

    internal static string? s_ReportMailHost;
    internal static int s_ReportMailPort = SmtpSettings.SubmissionPort;
    internal static string? s_ReportMailAccount;
    // Never logged.
    internal static string? s_ReportMailPassword;
    internal static string? s_ReportMailRecipient;
    internal static TimeSpan s_ReportMailTimeout = SmtpSettings.DefaultTimeout;

    // Test seam: the one root a loopback server's client trusts.
    internal static X509Certificate2? s_ReportMailTrustedRoot;

    internal static bool IsSendingReport => isSendEmail;

    /// <summary>Reads the report mail's server, account and recipient from "report-mail.json" in <paramref name="dataFolder"/>.</summary>
    /// <remarks>
    /// Called by the player at start-up. Without the file it logs one line that report mail is not configured; an unusable file
    /// is logged at error level and changes nothing. Reports sent while not configured fail with a logged error and complete.
    /// </remarks>
    /// <returns>Whether report mail is configured now.</returns>
    public static bool LoadReportMailSettings(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ReportMailFile? file;
        try
        {
            file = ReportMailFile.Read(dataFolder);
        }
        catch (Exception exception) when (exception is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Report mail is not configured: " + exception.Message);
            return false;
        }
        if (file is null)
        {
            Log.Info("Report mail is not configured (no " + ReportMailFile.FileName + " in the data folder)");
            return false;
        }
        s_ReportMailHost = file.Host;
        s_ReportMailPort = file.Port;
        s_ReportMailAccount = file.Account;
        s_ReportMailPassword = file.Password;
        s_ReportMailRecipient = file.Recipient;
        Log.Info("Report mail: " + file);
        return true;
    }

    /// <summary>Mails the save file at <paramref name="dbPath"/> with <paramref name="contentExtra"/> in the body; one report at a time.</summary>
    /// <remarks>
    /// Completes when the attempt has ended, or at once when another report is in flight (this one is then dropped).
    /// The outcome is only logged. Start it on the main thread: the wait checks once per frame.
    /// </remarks>
    public static async Task SendEmail(string dbPath, string contentExtra)
    {
        if (isSendEmail)
        {
            return;
        }
        var started = false;
        try
        {
            isSendEmail = true;
            var filePath = new List<string> { dbPath };
            var subject = "版本(" + Application.Version + ")";
            var body = "问题存档：(" + contentExtra + ")";
            SendEmail(subject, filePath, body, () =>
            {
                isSendEmail = false;
                Log.Info("发送完成");
            });
            started = true;
            await EngineTasks.WaitUntil(() => !isSendEmail);
        }
        catch (Exception exception)
        {
            Log.Info(exception.Message);
        }
        finally
        {
            // A send that started clears the flag through its callback; one that never started must not leave it set.
            if (!started)
            {
                isSendEmail = false;
            }
        }
    }

    /// <summary>Starts one report mail in the background with every file of <paramref name="filePath"/> attached; <paramref name="callback"/> runs once when the attempt has ended.</summary>
    /// <remarks>
    /// A failure that carries an SMTP reply is logged at info level ("SMTP Exception: ", "Status Code: "), any other at error level.
    /// The callback runs on the caller's context, after the client and the attachments were released.
    /// </remarks>
    public static void SendEmail(string subject, List<string> filePath, string body, Action callback) =>
        SendReportMailAsync(subject, filePath, body, callback).Forget();

    private static async Task SendReportMailAsync(string subject, List<string>? filePath, string body, Action? callback)
    {
        try
        {
            var settings = ReportMailSettings();
            // No ConfigureAwait(false): the callback belongs on the caller's context.
            await SmtpSender.SendAsync(settings, [s_ReportMailRecipient!], subject, body, filePath);
        }
        catch (Exception exception) when (ReplyStatusOf(exception) is { } status)
        {
            Log.Info("SMTP Exception: " + exception.Message);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Status Code: {0}", status));
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The report mail was not sent");
        }
        callback?.Invoke();
    }

    private static SmtpSettings ReportMailSettings()
    {
        if (s_ReportMailHost is null || s_ReportMailAccount is null || s_ReportMailPassword is null || s_ReportMailRecipient is null)
        {
            throw new InvalidOperationException("Report mail is not configured: put " + ReportMailFile.FileName
                + " (host, port, account, password, recipient) in the data folder and start again.");
        }
        return new SmtpSettings(s_ReportMailHost, s_ReportMailPort, s_ReportMailAccount, s_ReportMailPassword, s_ReportMailTimeout, s_ReportMailTrustedRoot);
    }

    /// <summary>The server's reply status of a refused command or login; null for failures without a reply code.</summary>
    private static SmtpStatusCode? ReplyStatusOf(Exception exception) => exception switch
    {
        SmtpCommandException command => command.StatusCode,
        AuthenticationException { InnerException: SmtpCommandException command } => command.StatusCode,
        _ => null,
    };

    /// <summary>No report in flight and no report-mail settings, as before the first use.</summary>
    internal static void ResetReportMailForTests()
    {
        isSendEmail = false;
        s_ReportMailHost = null;
        s_ReportMailPort = SmtpSettings.SubmissionPort;
        s_ReportMailAccount = null;
        s_ReportMailPassword = null;
        s_ReportMailRecipient = null;
        s_ReportMailTimeout = SmtpSettings.DefaultTimeout;
        s_ReportMailTrustedRoot = null;
    }
}
