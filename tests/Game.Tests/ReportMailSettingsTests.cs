using Engine.Logging;
using Orvane.Framework;
using TestSupport;

namespace Game.Tests;

// Test names read Subject_Condition_Expected.
public sealed class ReportMailSettingsTests : IDisposable
{
    private const string Secret = "s3cret-pass";

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private void WriteSettings(string json) => File.WriteAllText(Path.Combine(_engine.DataFolder, "report-mail.json"), json);

    [Fact]
    public void LoadReportMailSettings_NoFile_LogsOneNotConfiguredLine()
    {
        Assert.False(GameLauncher.LoadReportMailSettings(_engine.DataFolder));

        Assert.Single(_engine.Logs.AllMessages, m => m.Contains("Report mail is not configured", StringComparison.Ordinal));
        Assert.Null(GameLauncher.ReportMailAccount.Host);
    }

    [Fact]
    public void LoadReportMailSettings_CompleteFile_SetsEverySettingAndNeverLogsThePassword()
    {
        WriteSettings($$"""{ "host": "smtp.example.test", "port": 2525, "account": "bot@example.test", "password": "{{Secret}}", "recipient": "support@example.test" }""");

        Assert.True(GameLauncher.LoadReportMailSettings(_engine.DataFolder));

        Assert.Equal(("smtp.example.test", 2525, "bot@example.test", Secret, "support@example.test"),
            (GameLauncher.ReportMailAccount.Host, GameLauncher.ReportMailAccount.Port, GameLauncher.ReportMailAccount.UserName,
             GameLauncher.ReportMailAccount.Password, GameLauncher.ReportMailAccount.Recipients.SingleOrDefault()));
        Assert.DoesNotContain(Secret, string.Join("\n", _engine.Logs.AllMessages));
    }

    [Fact]
    public void LoadReportMailSettings_NextEngineRun_StartsUnconfigured()
    {
        WriteSettings($$"""{ "host": "h.test", "port": 2525, "account": "a@h.test", "password": "{{Secret}}", "recipient": "r@h.test" }""");
        Assert.True(GameLauncher.LoadReportMailSettings(_engine.DataFolder));
        _engine.Dispose();

        using var next = new TestEngine();

        var account = GameLauncher.ReportMailAccount;
        Assert.Equal((null, 587, null, null, 0), (account.Host, account.Port, account.UserName, account.Password, account.Recipients.Count));
    }

    [Fact]
    public void LoadReportMailSettings_NoPort_UsesTheSubmissionPort()
    {
        WriteSettings($$"""{ "host": "h.test", "account": "a@h.test", "password": "{{Secret}}", "recipient": "r@h.test" }""");

        Assert.True(GameLauncher.LoadReportMailSettings(_engine.DataFolder));
        Assert.Equal(587, GameLauncher.ReportMailAccount.Port);
    }

    [Theory]
    [InlineData("""{ "host": "h.test", "account": "a@h.test", "password": "s3cret-pass", """, "not valid")]
    [InlineData("""{ "host": "h.test", "account": "a@h.test", "recipient": "r@h.test" }""", "no \"password\"")]
    [InlineData("""{ "host": " ", "account": "a@h.test", "password": "s3cret-pass", "recipient": "r@h.test" }""", "no \"host\"")]
    [InlineData("""{ "host": "h.test", "port": 70000, "account": "a@h.test", "password": "s3cret-pass", "recipient": "r@h.test" }""", "outside 1-65535")]
    [InlineData("""{ "hots": "h.test", "account": "a@h.test", "password": "s3cret-pass", "recipient": "r@h.test" }""", "hots")]
    [InlineData("""{ "host": "h.test", "port": "s3cret-pass", "account": "a@h.test", "recipient": "r@h.test" }""", "not valid at \"port\"")]
    public void LoadReportMailSettings_UnusableFile_LogsOneErrorAndConfiguresNothing(string json, string reason)
    {
        WriteSettings(json);
        _engine.Expect("Report mail is not configured");

        Assert.False(GameLauncher.LoadReportMailSettings(_engine.DataFolder));

        var error = Assert.Single(_engine.Logs.Messages(LogLevel.Error));
        Assert.Contains(reason, error);
        Assert.DoesNotContain(Secret, error);
        Assert.Null(GameLauncher.ReportMailAccount.Host);
        Assert.Null(GameLauncher.ReportMailAccount.Password);
    }
}
