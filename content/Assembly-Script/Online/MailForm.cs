using System.Text;
using Engine.Logging;
using Orvane.UI;
using TavikMail.Runtime.Data;

namespace Orvane.Online;

/// <summary>The mail book: the mails the services sent, and the first unread one opened (its reward claimed).</summary>
/// <remarks>The backend client checks mail on its own; the screen shows each change while it is open.</remarks>
public sealed class MailForm : OnlineScreen
{
    protected override void InstallActions() =>
        FormWidgets.Button(Transform, "Panel/Open").OnClick.AddListener(OpenFirstUnread);

    protected override void Shown()
    {
        if (Session is { } session)
        {
            session.MailChanged -= ShowBook;
            session.MailChanged += ShowBook;
        }
        ShowBook();
    }

    public override void OnClose(object? userData, Action? closeComplete)
    {
        if (Session is { } session)
        {
            session.MailChanged -= ShowBook;
        }
        base.OnClose(userData, closeComplete);
    }

    private void ShowBook()
    {
        if (SignedIn() is not { } session)
        {
            return;
        }
        var book = session.MailBook;
        var mails = book is null ? [] : book.ReceivedMails.Where(m => book.MailStates.GetValueOrDefault(m.Id) != EnumMailReadState.Deleted).ToList();
        var text = new StringBuilder(OnlineTexts.Format("Script/Online/MailCount", mails.Count));
        if (session.MailFailure is { } failure)
        {
            text.Append("  ").Append(failure.Text);
        }
        foreach (var mail in mails.Take(6))
        {
            text.Append('\n').Append(StateMark(book!, mail)).Append(' ').Append(mail.Title).Append(" — ").Append(mail.From);
        }
        Show(text.ToString());
        Log.Info("Sample: mail book has " + mails.Count + " mails");
    }

    private void OpenFirstUnread()
    {
        if (SignedIn() is not { MailBook: { } book })
        {
            return;
        }
        // The first unread mail, else the first one kept: the button always shows a mail when there is one.
        var kept = book.ReceivedMails.Where(m => book.MailStates.GetValueOrDefault(m.Id) != EnumMailReadState.Deleted).ToList();
        var mail = kept.FirstOrDefault(m => book.MailStates.GetValueOrDefault(m.Id) == EnumMailReadState.Received) ?? kept.FirstOrDefault();
        if (mail is null)
        {
            Show(OnlineTexts.Get("Script/Online/NoMail"));
            return;
        }
        book.ReadMail(mail.Id);
        if (!string.IsNullOrEmpty(mail.ExtraInfo))
        {
            book.GotReward(mail.Id);
        }
        Show(mail.Title + "\n" + mail.Content + (string.IsNullOrEmpty(mail.ExtraInfo) ? "" : "\n" + OnlineTexts.Format("Script/Online/Reward", mail.ExtraInfo)));
        Log.Info("Sample: mail opened: " + mail.Id);
    }

    private static string StateMark(ClientMailData book, MailInfo mail) =>
        book.MailStates.GetValueOrDefault(mail.Id) switch
        {
            EnumMailReadState.Received => "[*]",
            EnumMailReadState.GotReward => "[+]",
            _ => "[ ]",
        };
}
