using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class MailBookTests : IDisposable
{
    private const long Future = 4_000_000_000;
    private readonly TestEngine _engine = new(appVersion: "1.2.0");
    private readonly TavikMailRuntime _client;

    public MailBookTests()
    {
        _client = new SceneObject("backend").AddComponent<TavikMailRuntime>();
    }

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string, long, string?, EnumMailReadState?, EnumMailReadState?, bool> StatePass => new()
    {
        // case, invalid time, mail version, state before, state after (null: mail gone), changed
        { "expired", 0, "1.0", EnumMailReadState.Read, null, true },
        { "new mail", Future, "1.0", null, EnumMailReadState.Received, false },
        { "needs newer app", Future, "1.3", EnumMailReadState.Received, EnumMailReadState.VersionMismatch, true },
        { "new mail needing newer app", Future, "1.2.1", null, EnumMailReadState.VersionMismatch, true },
        { "app now new enough", Future, "1.2.0", EnumMailReadState.VersionMismatch, EnumMailReadState.Received, true },
        { "1.2 is below 1.2.0", Future, "1.2", EnumMailReadState.VersionMismatch, EnumMailReadState.Received, true },
        { "read stays", Future, "9.0", EnumMailReadState.Read, EnumMailReadState.Read, false },
        { "reward stays", Future, "9.0", EnumMailReadState.GotReward, EnumMailReadState.GotReward, false },
        { "deleted stays", Future, "9.0", EnumMailReadState.Deleted, EnumMailReadState.Deleted, false },
    };

    [Theory]
    [MemberData(nameof(StatePass))]
    public void CheckMailState_Case_MovesStatesAsDocumented(string name, long invalidTime, string? version, EnumMailReadState? before, EnumMailReadState? after, bool changed)
    {
        var book = new ClientMailData();
        book.ReceivedMails.Add(new MailInfo(1, name) { InvalidTime = invalidTime, Version = version });
        if (before is { } state)
        {
            book.MailStates[1] = state;
        }

        Assert.Equal(changed, book.CheckMailState());

        if (after is { } expected)
        {
            Assert.Equal(expected, book.MailStates[1]);
            Assert.Single(book.ReceivedMails);
        }
        else
        {
            Assert.Empty(book.ReceivedMails);
            Assert.False(book.MailStates.ContainsKey(1));
        }
    }

    [Theory]
    [InlineData("T")]
    [InlineData("{\"Lan\":null}")]
    public void MailVersion_NotAVersion_LogsTheErrorWithTheTitleAndCounts0_0_1(string title)
    {
        _engine.Expect("版本号（abc）不对,暂设为（0.0.1）");
        var mail = new MailInfo(1, title) { Version = "abc" };

        Assert.Equal(new Version(0, 0, 1), mail.MailVersion);
        Assert.Equal(new Version(0, 0, 1), mail.MailVersion);

        Assert.Equal(["邮件" + title + "版本号（abc）不对,暂设为（0.0.1）"], _engine.Logs.Messages(LogLevel.Error));
    }

    public static TheoryData<string, EnumMailReadState, EnumMailReadState> Marks => new()
    {
        { "read", EnumMailReadState.Received, EnumMailReadState.Read },
        { "read", EnumMailReadState.GotReward, EnumMailReadState.GotReward },
        { "read", EnumMailReadState.Deleted, EnumMailReadState.Deleted },
        { "reward", EnumMailReadState.Received, EnumMailReadState.GotReward },
        { "reward", EnumMailReadState.Deleted, EnumMailReadState.GotReward },
        { "reward", EnumMailReadState.VersionMismatch, EnumMailReadState.GotReward },
        { "reward 64-bit", EnumMailReadState.Read, EnumMailReadState.GotReward },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void ReadMailAndGotReward_FromState_GiveTheDocumentedState(string action, EnumMailReadState before, EnumMailReadState after)
    {
        const long big = 5_000_000_000;
        var id = action.EndsWith("64-bit", StringComparison.Ordinal) ? big : 3;
        var book = new ClientMailData();
        book.ReceivedMails.Add(new MailInfo(id, "t") { InvalidTime = Future, Version = "1.0" });
        book.MailStates[id] = before;

        switch (action)
        {
            case "read":
                book.ReadMail(3);
                break;
            case "reward":
                book.GotReward(3);
                break;
            default:
                book.GotReward(big);
                break;
        }

        Assert.Equal(after, book.MailStates[id]);
    }

    [Fact]
    public void RestoreRewardMailState_IdsNotYetReceivedAndDeleted_RewardArrivesWithTheMailDeletedStays()
    {
        var book = new ClientMailData();
        book.MailStates[2] = EnumMailReadState.Deleted;
        book.MailStates[3] = EnumMailReadState.Read;

        book.RestoreRewardMailState([1, 2, 3]);
        book.UpdateReceiveMails([new MailInfo(1, "a") { InvalidTime = Future, Version = "1.0" }]);

        Assert.Equal(EnumMailReadState.GotReward, book.MailStates[1]);
        Assert.Equal(EnumMailReadState.Deleted, book.MailStates[2]);
        Assert.Equal(EnumMailReadState.GotReward, book.MailStates[3]);
        Assert.Equal(1, book.LastReceivedId);
    }

    [Fact]
    public void UpdateReceiveMails_IdAlreadyInTheBook_IsNotAppendedAgain()
    {
        var book = new ClientMailData();
        var mail = new MailInfo(5, "a") { InvalidTime = Future, Version = "1.0" };

        book.UpdateReceiveMails([mail]);
        book.UpdateReceiveMails([new MailInfo(5, "a") { InvalidTime = Future, Version = "1.0" }, new MailInfo(6, "b") { InvalidTime = Future, Version = "1.0" }]);

        Assert.Equal([5L, 6L], book.ReceivedMails.Select(m => m.Id));
        Assert.Equal(6, book.LastReceivedId);
    }

    [Fact]
    public void UpdateReceiveMails_MailWithoutExpiry_IsDroppedByTheStatePassAtOnce()
    {
        var book = new ClientMailData();

        book.UpdateReceiveMails([new MailInfo(5, "a")]);

        Assert.Empty(book.ReceivedMails);
        Assert.Equal(5, book.LastReceivedId);
    }

    private const string Localized = "{\"Lan\":{\"ChineseSimplified\":\"甲\",\"English\":\"B\",\"22\":\"日\"}}";

    public static TheoryData<string, string?, DeviceLanguage, DeviceLanguage, string?> Texts => new()
    {
        { "current language", Localized, DeviceLanguage.English, DeviceLanguage.ChineseSimplified, "B" },
        { "number key", Localized, DeviceLanguage.Japanese, DeviceLanguage.ChineseSimplified, "日" },
        { "default language", Localized, DeviceLanguage.French, DeviceLanguage.ChineseSimplified, "甲" },
        { "neither", Localized, DeviceLanguage.French, DeviceLanguage.German, Localized },
        { "space before", " " + Localized, DeviceLanguage.English, DeviceLanguage.ChineseSimplified, " " + Localized },
        { "does not parse", "{\"Lan\":{\"English\":", DeviceLanguage.English, DeviceLanguage.English, "{\"Lan\":{\"English\":" },
        { "no table inside", "{\"Lan\":null}", DeviceLanguage.English, DeviceLanguage.English, "{\"Lan\":null}" },
        { "entry holding null", "{\"Lan\":{\"English\":null,\"German\":\"D\"}}", DeviceLanguage.English, DeviceLanguage.German, "D" },
        { "plain", "Hello", DeviceLanguage.English, DeviceLanguage.English, "Hello" },
        { "absent", null, DeviceLanguage.English, DeviceLanguage.English, null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void LocalizedText_Case_PicksTheDocumentedText(string name, string? raw, DeviceLanguage current, DeviceLanguage fallback, string? expected)
    {
        _client.CurrentMailLanguage = current;
        _client.DefaultMailLanguage = fallback;
        var mail = new MailInfo(1, raw, raw, raw, raw);

        Assert.Equal(expected, mail.Title);
        Assert.Equal(expected, mail.Content);
        Assert.Equal(expected, mail.ExtraInfo);
        Assert.Equal(expected, mail.From);
        Assert.NotNull(name);
    }

    [Fact]
    public void LocalizedText_LanguageChangedLater_IsReadAtEveryCall()
    {
        var mail = new MailInfo(1, Localized);
        _client.CurrentMailLanguage = DeviceLanguage.English;
        Assert.Equal("B", mail.Title);

        _client.CurrentMailLanguage = DeviceLanguage.ChineseSimplified;

        Assert.Equal("甲", mail.Title);
    }
}
