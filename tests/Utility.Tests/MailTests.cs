using MimeKit;
using TestSupport;
using Mail = TavikUtility.Runtime.RuntimeUtilities.Mail;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class MailTests : IDisposable
{
    private const string FailureLine = "Unhandled exception in a fire-and-forget task";

    private readonly TestEngine _engine = new();
    private int _callbacks;
    private bool _callbackOnMainThread;

    public void Dispose() => _engine.Dispose();

    private void Callback()
    {
        _callbacks++;
        _callbackOnMainThread = _engine.Runtime.MainThread.IsMainThread;
    }

    private static void UseServer(LoopbackSmtpServer server, TimeSpan? timeout = null)
    {
        Mail.SetMailHost(LoopbackSmtpServer.Host);
        Mail.SetUserName(LoopbackSmtpServer.Account);
        Mail.SetPassword(LoopbackSmtpServer.Password);
        Mail.Account.Port = server.Port;
        Mail.Account.TrustedRoot = server.TrustedRoot;
        if (timeout is { } limit)
        {
            Mail.SetTimeout(limit);
        }
    }

    private string WriteFile(string name, string content)
    {
        var path = Path.Combine(_engine.DataFolder, name);
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void Settings_NextEngineRun_StartFromNothing()
    {
        Mail.SetMailHost(LoopbackSmtpServer.Host);
        Mail.SetUserName(LoopbackSmtpServer.Account);
        Mail.SetPassword(LoopbackSmtpServer.Password);
        Mail.SetTimeout(TimeSpan.FromSeconds(5));
        Mail.AddAddressee("to@loopback.test");
        Mail.Account.Port = 2525;
        _engine.Dispose();

        using var next = new TestEngine();

        var account = Mail.Account;
        Assert.Equal((null, null, null, 587, TimeSpan.FromMinutes(2), 0),
            (account.Host, account.UserName, account.Password, account.Port, account.Timeout, account.Recipients.Count));
    }

    [Fact]
    public void SendEmail_TwoAttachments_ServerGetsThemAndCallbackRunsOnceOnMainThread()
    {
        using var server = LoopbackSmtpServer.Start();
        UseServer(server);
        Mail.AddAddressee("first@loopback.test");
        Mail.AddAddressee("second@loopback.test");
        var save = WriteFile("save.db", "存档 bytes");
        var notes = WriteFile("notes.txt", "second file");

        Mail.SendEmail("问题 subject", [save, notes], "正文 body", Callback);
        Assert.Equal(0, _callbacks);
        _engine.StepUntilCrossThread(() => _callbacks > 0);
        _engine.Step(3);

        Assert.Equal(1, _callbacks);
        Assert.True(_callbackOnMainThread);
        var message = Assert.Single(server.Messages);
        Assert.Equal(LoopbackSmtpServer.Account, message.From.Mailboxes.Single().Address);
        Assert.Equal(["first@loopback.test", "second@loopback.test"], message.To.Mailboxes.Select(m => m.Address));
        Assert.Equal("问题 subject", message.Subject);
        Assert.Equal("正文 body", message.TextBody);
        var attached = message.Attachments.OfType<MimePart>().ToArray();
        Assert.Equal(["save.db", "notes.txt"], attached.Select(a => a.FileName));
        using (var content = new MemoryStream())
        {
            attached[0].Content.DecodeTo(content);
            Assert.Equal("存档 bytes", System.Text.Encoding.UTF8.GetString(content.ToArray()));
        }
        // The login came only after the upgrade to TLS.
        Assert.Equal(["EHLO", "STARTTLS", "EHLO", "AUTH", "LOGIN " + LoopbackSmtpServer.Account], server.Commands.Take(5));
        Assert.False(OpenFiles.IsOpen(save) || OpenFiles.IsOpen(notes));
        File.Delete(save);
        File.Delete(notes);
    }

    [Fact]
    public void SendEmail_RecipientsChangedAfterStart_MailKeepsTheRecipientsOfTheCall()
    {
        using var server = LoopbackSmtpServer.Start();
        UseServer(server);
        Mail.AddAddressee("kept@loopback.test");

        Mail.SendEmail("subject", "body", Callback);
        Mail.ClearAddAddressee();
        Mail.AddAddressee("later@loopback.test");
        _engine.StepUntilCrossThread(() => _callbacks > 0);

        Assert.Equal(["kept@loopback.test"], Assert.Single(server.Messages).To.Mailboxes.Select(m => m.Address));
        Assert.Equal(["later@loopback.test"], Mail.Account.Recipients);
    }

    public static TheoryData<string, SmtpServerFault, string> Failures => new()
    {
        { "no recipient", SmtpServerFault.None, "no recipient" },
        { "invalid address", SmtpServerFault.None, "is not a mail address" },
        { "missing attachment", SmtpServerFault.None, "FileNotFoundException" },
        { "untrusted certificate", SmtpServerFault.UntrustedCertificate, "SslHandshakeException" },
        { "certificate for another host", SmtpServerFault.WrongHostName, "SslHandshakeException" },
        { "no STARTTLS", SmtpServerFault.NoStartTls, "STARTTLS" },
        { "login rejected", SmtpServerFault.RejectLogin, "AuthenticationException" },
        { "stalled server", SmtpServerFault.StallAfterConnect, "TimeoutException" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void SendEmail_Failure_LogsOneErrorRunsNoCallbackAndKeepsSettings(string situation, SmtpServerFault fault, string logged)
    {
        using var server = LoopbackSmtpServer.Start(fault);
        UseServer(server, fault == SmtpServerFault.StallAfterConnect ? TimeSpan.FromMilliseconds(200) : TimeSpan.FromSeconds(8));
        if (situation != "no recipient")
        {
            Mail.AddAddressee(situation == "invalid address" ? "not an address" : "to@loopback.test");
        }
        var attachments = situation == "missing attachment" ? new List<string> { Path.Combine(_engine.DataFolder, "gone.db") } : null;
        _engine.Expect(FailureLine);

        Mail.SendEmail("subject", attachments, "body", Callback);
        _engine.StepUntilCrossThread(() => _engine.Logs.Contains(FailureLine));
        _engine.Step(3);

        var error = Assert.Single(_engine.Logs.Messages(Engine.Logging.LogLevel.Error));
        Assert.Contains(logged, error);
        Assert.DoesNotContain(LoopbackSmtpServer.Password, string.Join("\n", _engine.Logs.AllMessages));
        Assert.Equal(0, _callbacks);
        Assert.Empty(server.Messages);
        if (fault != SmtpServerFault.RejectLogin)
        {
            // The account's credentials never reached the server.
            Assert.DoesNotContain("AUTH", server.Commands);
        }
        Assert.Equal(LoopbackSmtpServer.Account, Mail.Account.UserName);
        Assert.Equal(LoopbackSmtpServer.Password, Mail.Account.Password);
        Assert.Equal(situation == "no recipient" ? 0 : 1, Mail.Account.Recipients.Count);
    }
}
