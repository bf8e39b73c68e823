using Engine.Logging;
using MimeKit;
using Orvane.Framework;
using TestSupport;

namespace Game.Tests;

// Test names read Subject_Condition_Expected.
public sealed class ReportMailTests : IDisposable
{
    private const string NotSent = "The report mail was not sent";

    private readonly TestEngine _engine = new(appVersion: "2.3.4");

    public void Dispose() => _engine.Dispose();

    private static void UseServer(LoopbackSmtpServer server)
    {
        // Long enough for a loaded machine; only a stalled server is meant to reach it, and that one quickly.
        var timeout = server.Fault == SmtpServerFault.StallAfterConnect ? TimeSpan.FromMilliseconds(200) : TimeSpan.FromSeconds(8);
        GameLauncher.ReportMailAccount.Host = LoopbackSmtpServer.Host;
        GameLauncher.ReportMailAccount.Port = server.Port;
        GameLauncher.ReportMailAccount.UserName = LoopbackSmtpServer.Account;
        GameLauncher.ReportMailAccount.Password = LoopbackSmtpServer.Password;
        GameLauncher.ReportMailAccount.Recipients.Add("support@loopback.test");
        GameLauncher.ReportMailAccount.TrustedRoot = server.TrustedRoot;
        GameLauncher.ReportMailAccount.Timeout = timeout;
    }

    private string WriteSave(string name = "slot1.db")
    {
        var path = Path.Combine(_engine.DataFolder, name);
        File.WriteAllBytes(path, [1, 2, 3, 4]);
        return path;
    }

    private IReadOnlyList<string> Info => _engine.Logs.Messages(LogLevel.Info);

    [Fact]
    public void SendEmail_Report_MailsTheSaveWithVersionAndNoteThenLogsDone()
    {
        using var server = LoopbackSmtpServer.Start();
        UseServer(server);
        var save = WriteSave();

        _engine.Await(GameLauncher.SendEmail(save, "读档失败"));

        var message = Assert.Single(server.Messages);
        Assert.Equal("版本(2.3.4)", message.Subject);
        Assert.Equal("问题存档：(读档失败)", message.TextBody);
        Assert.Equal(LoopbackSmtpServer.Account, message.From.Mailboxes.Single().Address);
        Assert.Equal("support@loopback.test", message.To.Mailboxes.Single().Address);
        Assert.Equal("slot1.db", Assert.IsType<MimePart>(Assert.Single(message.Attachments)).FileName);
        // The callback ran on the main thread, where the report started.
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(_engine.Logs.Entries, e => e.Message == "发送完成").ThreadId);
        Assert.False(GameLauncher.IsSendingReport);
        Assert.False(OpenFiles.IsOpen(save));
    }

    [Fact]
    public void SendEmail_TwoReportsInOneFrame_SecondCompletesAtOnceAndOneMailIsSent()
    {
        using var server = LoopbackSmtpServer.Start();
        UseServer(server);

        var first = GameLauncher.SendEmail(WriteSave("a.db"), "first");
        var second = GameLauncher.SendEmail(WriteSave("b.db"), "second");
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(first.IsCompleted);
        _engine.Await(first);

        Assert.Equal("问题存档：(first)", Assert.Single(server.Messages).TextBody);
        Assert.Single(Info, line => line == "发送完成");
    }

    [Fact]
    public void SendEmail_MissingSaveFile_LogsErrorClearsFlagAndAcceptsTheNextReport()
    {
        using var server = LoopbackSmtpServer.Start();
        UseServer(server);
        _engine.Expect(NotSent);

        _engine.Await(GameLauncher.SendEmail(Path.Combine(_engine.DataFolder, "missing.db"), "gone"));

        var error = Assert.Single(_engine.Logs.Messages(LogLevel.Error));
        Assert.Contains("FileNotFoundException", error);
        Assert.Contains("发送完成", Info);
        Assert.False(GameLauncher.IsSendingReport);
        Assert.Empty(server.Messages);
        Assert.DoesNotContain("AUTH", server.Commands);

        _engine.Await(GameLauncher.SendEmail(WriteSave(), "next"));
        Assert.True(server.Messages.Count == 1, string.Join("\n", _engine.Logs.AllMessages));
        Assert.Equal("问题存档：(next)", Assert.Single(server.Messages).TextBody);
    }

    [Fact]
    public void SendEmail_RejectedLogin_LogsBothSmtpLinesThenDone()
    {
        using var server = LoopbackSmtpServer.Start(SmtpServerFault.RejectLogin);
        UseServer(server);

        _engine.Await(GameLauncher.SendEmail(WriteSave(), "note"));

        var smtp = Info.ToList().FindIndex(line => line.StartsWith("SMTP Exception: ", StringComparison.Ordinal));
        Assert.True(smtp >= 0, string.Join("\n", Info));
        Assert.Equal("Status Code: AuthenticationInvalidCredentials", Info[smtp + 1]);
        Assert.Equal("发送完成", Info[smtp + 2]);
        Assert.Empty(_engine.Logs.Messages(LogLevel.Error));
        Assert.DoesNotContain(LoopbackSmtpServer.Password, string.Join("\n", _engine.Logs.AllMessages));
        Assert.False(GameLauncher.IsSendingReport);
    }

    [Theory]
    [InlineData(SmtpServerFault.NoStartTls, "STARTTLS")]
    [InlineData(SmtpServerFault.UntrustedCertificate, "SslHandshakeException")]
    [InlineData(SmtpServerFault.StallAfterConnect, "TimeoutException")]
    public void SendEmail_FailureWithoutReplyCode_LogsOneErrorThenDone(SmtpServerFault fault, string logged)
    {
        using var server = LoopbackSmtpServer.Start(fault);
        UseServer(server);
        _engine.Expect(NotSent);

        _engine.Await(GameLauncher.SendEmail(WriteSave(), "note"));

        Assert.Contains(logged, Assert.Single(_engine.Logs.Messages(LogLevel.Error)));
        Assert.DoesNotContain(Info, line => line.StartsWith("SMTP Exception: ", StringComparison.Ordinal));
        Assert.Equal("发送完成", Info[^1]);
        Assert.DoesNotContain("AUTH", server.Commands);
        Assert.False(GameLauncher.IsSendingReport);
    }

    [Fact]
    public void SendEmail_NotConfigured_LogsErrorCompletesAndAcceptsTheNextReport()
    {
        using var server = LoopbackSmtpServer.Start();
        _engine.Expect("Report mail is not configured");

        _engine.Await(GameLauncher.SendEmail(WriteSave(), "note"));

        Assert.Contains("Report mail is not configured", Assert.Single(_engine.Logs.Messages(LogLevel.Error)));
        Assert.Contains("发送完成", Info);
        UseServer(server);
        _engine.Await(GameLauncher.SendEmail(WriteSave(), "configured"));
        Assert.Single(server.Messages);
    }

    [Fact]
    public void SendEmail_FailureBeforeTheSendStarts_LogsInfoAndClearsTheFlag()
    {
        // Without a running engine the version cannot be read: the report fails before any send starts.
        _engine.Dispose();
        using var logs = Log.Capture();

        var report = GameLauncher.SendEmail("save.db", "note");

        Assert.True(report.IsCompletedSuccessfully);
        Assert.False(GameLauncher.IsSendingReport);
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Info);
        Assert.DoesNotContain("发送完成", logs.AllMessages);
    }
}
