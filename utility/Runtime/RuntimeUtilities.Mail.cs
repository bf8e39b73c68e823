using System.Security.Cryptography.X509Certificates;
using Engine.Tasks;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Sends plain-text mail with attachments in the background, from an account set at run time to the recipients kept here.</summary>
    /// <remarks>
    /// The settings are read on the main thread when a send starts; the exchange runs off it (see <see cref="SmtpSender"/>).
    /// A failed send runs no callback and is logged at error level as an unhandled exception of a fire-and-forget task.
    /// </remarks>
    public static class Mail
    {
        internal static string? s_MailHost;
        internal static string? s_UserName;
        // Kept for the exchange only: never logged, never written anywhere.
        internal static string? s_Password;
        internal static List<string> s_Addressee = [];
        internal static TimeSpan s_Timeout = SmtpSettings.DefaultTimeout;

        // Test seam: a loopback server's port and the one root its client trusts.
        internal static int s_Port = SmtpSettings.SubmissionPort;
        internal static X509Certificate2? s_TrustedRoot;

        /// <summary>Sets the SMTP server's host name; a send fails until one is set.</summary>
        public static void SetMailHost(string host) => s_MailHost = host;

        /// <summary>Sets the account: the login name and the sender address.</summary>
        public static void SetUserName(string userName) => s_UserName = userName;

        /// <summary>Sets the account's password; it is never logged.</summary>
        public static void SetPassword(string password) => s_Password = password;

        /// <summary>Sets the longest one send may take, from connecting to the server's last reply (two minutes unless set).</summary>
        /// <exception cref="ArgumentOutOfRangeException">The time-out is not positive or longer than <see cref="SmtpSettings.MaxTimeout"/>.</exception>
        public static void SetTimeout(TimeSpan timeout)
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(timeout, SmtpSettings.MaxTimeout);
            s_Timeout = timeout;
        }

        /// <summary>Appends a recipient; duplicates and the form are not checked here (a bad address fails the send).</summary>
        public static void AddAddressee(string address) => s_Addressee.Add(address);

        /// <summary>Removes every recipient; sends already started keep theirs.</summary>
        public static void ClearAddAddressee() => s_Addressee.Clear();

        /// <summary>Starts sending a mail without attachments; <paramref name="callback"/> runs once the server has accepted it.</summary>
        public static void SendEmail(string subject, string body, Action? callback) => SendEmail(subject, null, body, callback);

        /// <summary>Starts sending a mail with the listed files attached in order and returns at once.</summary>
        /// <remarks>
        /// The recipients are read now. <paramref name="callback"/> runs after the server has accepted the mail, on the caller's
        /// context (the main thread when started there), after the client and the attachments were released; never after a failure.
        /// </remarks>
        public static void SendEmail(string subject, List<string>? filePath, string body, Action? callback) =>
            SendAndNotifyAsync(subject, filePath, body, callback).Forget();

        private static async Task SendAndNotifyAsync(string subject, List<string>? filePath, string body, Action? callback)
        {
            // Everything up to the first await runs inside SendEmail, so the recipients are those of the moment of the call.
            var recipients = s_Addressee.ToArray();
            var settings = new SmtpSettings(
                s_MailHost ?? throw new InvalidOperationException("No mail host: call RuntimeUtilities.Mail.SetMailHost first."),
                s_Port,
                s_UserName ?? throw new InvalidOperationException("No mail account: call RuntimeUtilities.Mail.SetUserName first."),
                s_Password ?? throw new InvalidOperationException("No mail password: call RuntimeUtilities.Mail.SetPassword first."),
                s_Timeout,
                s_TrustedRoot);
            // No ConfigureAwait(false): the callback belongs on the caller's context.
            await SmtpSender.SendAsync(settings, recipients, subject, body, filePath);
            callback?.Invoke();
        }

        /// <summary>Back to the state of first use: no host, account or password, no recipients, the default port, time-out and trust.</summary>
        internal static void ResetForTests()
        {
            s_MailHost = null;
            s_UserName = null;
            s_Password = null;
            s_Addressee = [];
            s_Timeout = SmtpSettings.DefaultTimeout;
            s_Port = SmtpSettings.SubmissionPort;
            s_TrustedRoot = null;
        }
    }
}
