using System.Globalization;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;
using MailKit.Net.Smtp;
using MailKit.Security;
using TavikUtility.Runtime;

namespace Orvane.Framework;

public partial class GameLauncher
{
    private static readonly RunStateKey<ReportMailState> s_reportMail = new(() => new ReportMailState());

    /// <summary>This engine run's report mail; a new run starts unconfigured with no report in flight.</summary>
    private static ReportMailState ReportMail => EngineRuntime.Require().State.Get(s_reportMail);

    internal static SmtpAccount ReportMailAccount => ReportMail.Account;

    internal static bool IsSendingReport => EngineRuntime.Current is { } runtime && runtime.State.Get(s_reportMail).IsSending;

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
        var account = ReportMailAccount;
        account.Host = file.Host;
        account.Port = file.Port;
        account.UserName = file.Account;
        account.Password = file.Password;
        account.Recipients.Clear();
        // Read refuses a file without a recipient.
        account.Recipients.Add(file.Recipient!);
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
        ReportMailState state;
        try
        {
            state = ReportMail;
        }
        catch (InvalidOperationException exception)
        {
            // No engine run: nothing can be sent and there is no flag to set.
            Log.Info(exception.Message);
            return;
        }
        if (state.IsSending)
        {
            return;
        }
        var started = false;
        try
        {
            state.IsSending = true;
            var filePath = new List<string> { dbPath };
            var subject = "版本(" + Application.Version + ")";
            var body = "问题存档：(" + contentExtra + ")";
            SendEmail(subject, filePath, body, () =>
            {
                state.IsSending = false;
                Log.Info("发送完成");
            });
            started = true;
            await EngineTasks.WaitUntil(() => !state.IsSending);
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
                state.IsSending = false;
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
            var account = ReportMailAccount;
            var settings = ReportMailSettings(account);
            // No ConfigureAwait(false): the callback belongs on the caller's context.
            await SmtpSender.SendAsync(settings, [.. account.Recipients], subject, body, filePath);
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

    private static SmtpSettings ReportMailSettings(SmtpAccount account)
    {
        if (account.Host is null || account.UserName is null || account.Password is null || account.Recipients.Count == 0)
        {
            throw new InvalidOperationException("Report mail is not configured: put " + ReportMailFile.FileName
                + " (host, port, account, password, recipient) in the data folder and start again.");
        }
        return new SmtpSettings(account.Host, account.Port, account.UserName, account.Password, account.Timeout, account.TrustedRoot);
    }

    /// <summary>The server's reply status of a refused command or login; null for failures without a reply code.</summary>
    private static SmtpStatusCode? ReplyStatusOf(Exception exception) => exception switch
    {
        SmtpCommandException command => command.StatusCode,
        AuthenticationException { InnerException: SmtpCommandException command } => command.StatusCode,
        _ => null,
    };
}
