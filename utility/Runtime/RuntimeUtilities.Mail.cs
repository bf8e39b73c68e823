using Engine.Loop;
using Engine.Tasks;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Sends plain-text mail with attachments in the background, from an account set at run time to the recipients kept here.</summary>
    /// <remarks>
    /// The settings belong to the engine run (a new run starts with none) and are read on the main thread when a send starts;
    /// the exchange runs off it (see <see cref="SmtpSender"/>).
    /// A failed send runs no callback and is logged at error level as an unhandled exception of a fire-and-forget task.
    /// </remarks>
    public static class Mail
    {
        private static readonly RunStateKey<SmtpAccount> s_account = new(() => new SmtpAccount());

        /// <summary>This engine run's settings; a new run starts with none set.</summary>
        internal static SmtpAccount Account => EngineRuntime.Require().State.Get(s_account);

        /// <summary>Sets the SMTP server's host name; a send fails until one is set.</summary>
        public static void SetMailHost(string host) => Account.Host = host;

        /// <summary>Sets the account: the login name and the sender address.</summary>
        public static void SetUserName(string userName) => Account.UserName = userName;

        /// <summary>Sets the account's password; it is never logged.</summary>
        public static void SetPassword(string password) => Account.Password = password;

        /// <summary>Sets the longest one send may take, from connecting to the server's last reply (two minutes unless set).</summary>
        /// <exception cref="ArgumentOutOfRangeException">The time-out is not positive or longer than <see cref="SmtpSettings.MaxTimeout"/>.</exception>
        public static void SetTimeout(TimeSpan timeout)
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(timeout, SmtpSettings.MaxTimeout);
            Account.Timeout = timeout;
        }

        /// <summary>Appends a recipient; duplicates and the form are not checked here (a bad address fails the send).</summary>
        public static void AddAddressee(string address) => Account.Recipients.Add(address);

        /// <summary>Removes every recipient; sends already started keep theirs.</summary>
        public static void ClearAddAddressee() => Account.Recipients.Clear();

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
            var account = Account;
            var recipients = account.Recipients.ToArray();
            var settings = new SmtpSettings(
                account.Host ?? throw new InvalidOperationException("No mail host: call RuntimeUtilities.Mail.SetMailHost first."),
                account.Port,
                account.UserName ?? throw new InvalidOperationException("No mail account: call RuntimeUtilities.Mail.SetUserName first."),
                account.Password ?? throw new InvalidOperationException("No mail password: call RuntimeUtilities.Mail.SetPassword first."),
                account.Timeout,
                account.TrustedRoot);
            // No ConfigureAwait(false): the callback belongs on the caller's context.
            await SmtpSender.SendAsync(settings, recipients, subject, body, filePath);
            callback?.Invoke();
        }
    }
}
