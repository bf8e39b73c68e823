/*
 * Checks two things that reach across the client: what empty settings do to requests and the log,
 * and how mail expiry and time conversion follow the engine's clock and zone. The first test
 * empties one setting after another on the same client, so its steps depend on their order. The
 * second moves the harness clock by hand and never waits.
 */
using Engine.Logging;
using Engine.Scene;
using Microsoft.Extensions.Time.Testing;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class SettingsTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly BackendHarness _backend;

    public SettingsTests(LocalServicesFixture services)
    {
        _backend = new BackendHarness(services);
    }

    public void Dispose() => _backend.Dispose();

    [Fact]
    public void EmptySettings_RequestsFailAndOneWarningNamesEachSettingButNoValue()
    {
        var client = _backend.Client;
        // Taken from the configured settings so that the end of the test can search the whole log
        // for it.
        var key = client.Settings.UserDataReplyKey;
        client.Settings.BanReplyKey = "";
        _backend.Engine.Expect("the setting TKAU is empty");
        _backend.Engine.Expect("the setting BanReplyKey is empty");
        _backend.Engine.Expect("the setting serverURL is empty");
        _backend.Engine.Expect("QueryBanInfoWithSign签名验证失败");

        var ban = _backend.Run(client.QueryBanInfoWithSign("c1"));
        _backend.Run(client.QueryBanInfoWithSign("c1"));
        client.Settings.TKAU = "";
        var refused = _backend.Run(client.QueryUserInfoWithSign("u1"));
        client.serverURL = "";
        var user = _backend.Run(client.QueryUserInfoWithSign("u1"));

        Assert.Equal((10L, 6L, 6L), (ban.ErrorCode, refused.ErrorCode, user.ErrorCode));
        // Compares the exact order. Two ban queries give one settings warning but two signature
        // warnings, and TKAU, still empty in the last call, is not named again.
        Assert.Equal(
            ["TavikMailRuntime: the setting BanReplyKey is empty", "QueryBanInfoWithSign签名验证失败", "QueryBanInfoWithSign签名验证失败",
             "TavikMailRuntime: the setting TKAU is empty", "TavikMailRuntime: the setting serverURL is empty"],
            _backend.Engine.Logs.Messages(LogLevel.Warning));
        Assert.DoesNotContain(_backend.Engine.Logs.AllMessages, m => m.Contains(key, StringComparison.Ordinal));
        Assert.Equal(nameof(TavikMailSettings), client.Settings.ToString());
    }

    [Fact]
    public void WallClock_ExpiryAndLocalTime_FollowTheEnginesClockAndZone()
    {
        var now = _backend.Clock.GetUtcNow().ToUnixTimeSeconds();
        var book = new ClientMailData();
        // A mail expires once the clock reaches InvalidTime: the one at now goes at the first
        // check, the one at now + 1 only after the clock advances. CheckMailState returns true
        // here when it has removed something.
        book.ReceivedMails.Add(new MailInfo(1, "now") { InvalidTime = now, Version = "1.0" });
        book.ReceivedMails.Add(new MailInfo(2, "in a second") { InvalidTime = now + 1, Version = "1.0" });

        Assert.True(book.CheckMailState());
        Assert.Equal([2L], book.ReceivedMails.Select(m => m.Id));
        _backend.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(book.CheckMailState());
        Assert.Empty(book.ReceivedMails);
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), MailInfo.ConvertTotalSecondsToDateTime(0));
        // The harness clock starts at 16:00:00 in the engine's zone, eight hours ahead of UTC, so
        // now + 1 ends in one second.
        Assert.Equal(new DateTime(2026, 12, 27, 16, 0, 1), new MailInfo(3, "t") { CreateTime = now + 1 }.CreateDateTime);
    }
}
