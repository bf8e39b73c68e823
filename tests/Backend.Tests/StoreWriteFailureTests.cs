using System.Text.Json.Nodes;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class StoreWriteFailureTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private const string DiskFull = "No space left on device";
    private readonly FriendHarness _friends;

    public StoreWriteFailureTests(LocalServicesFixture services)
    {
        _friends = new FriendHarness(services);
        var future = _friends.Backend.Clock.GetUtcNow().ToUnixTimeSeconds() + 86_400;
        _friends.Backend.Seed["mails"] = new JsonArray(new JsonObject { ["id"] = 1, ["title"] = "欢迎", ["version"] = "1.0", ["invalidTime"] = future });
        _friends.Backend.Apply();
    }

    public void Dispose() => _friends.Dispose();

    private TavikMailRuntime Client => _friends.Client;

    private string StorePath => Path.Combine(_friends.Engine.DataFolder, "mail.bytes");

    private int Checks() => _friends.Backend.State()["mailChecks"]!.AsArray().Count;

    private sealed class MailRecorder : IMailUpdate
    {
        public List<string> Calls { get; } = [];

        public ClientMailData? Book { get; private set; }

        public void OnMailUpdateSuccess(ClientMailData mailData)
        {
            Book = mailData;
            Calls.Add("success");
        }

        public void OnMailUpdateFailed(ClientMailData mailData, string errorMsg)
        {
            Book = mailData;
            Calls.Add("failed " + errorMsg);
        }

        public void OnOtherDeviceLogin() => Calls.Add("other device");
    }

    [Theory]
    [InlineData("register user")]
    [InlineData("init friend system")]
    [InlineData("delete friend account")]
    [InlineData("mail check")]
    [InlineData("read mail")]
    public void Operation_StoreCannotBeWritten_EndsWithTheErrorAndKeepsThePreviousFile(string operation)
    {
        var mail = new MailRecorder();
        var other = operation == "init friend system" ? _friends.RegisterOther("c9", "其他") : "";
        switch (operation)
        {
            case "delete friend account":
                _friends.RegisterPlayer();
                break;
            case "read mail":
                Client.CheckMails("c1", "official", mail, null, "d1", false);
                _friends.Engine.StepUntilCrossThread(() => mail.Calls.Count == 1);
                break;
            default:
                _friends.Run(Client.InitData());
                Client.SaveData();
                break;
        }
        var before = File.ReadAllBytes(StorePath);

        using (new FullDisk(StorePath))
        {
            switch (operation)
            {
                case "register user":
                    AssertDiskFull(() => _friends.Run(Client.RegisterUser("c1", "玩家", "lv1", new FriendHarness.Recorder())));
                    break;
                case "init friend system":
                    AssertDiskFull(() => _friends.Run(Client.InitFriendSystem("c1", other, new FriendHarness.Recorder())));
                    break;
                case "delete friend account":
                    AssertDiskFull(() => _friends.Run(Client.DeleteFriendAccount()));
                    break;
                case "mail check":
                    _friends.Engine.Expect("Mail check: the store could not be saved: " + DiskFull);
                    Client.CheckMails("c1", "official", mail, null, "d1", false);
                    _friends.Engine.StepUntilCrossThread(() => mail.Calls.Count == 1);
                    Assert.StartsWith("failed 保存本地邮件数据失败：" + DiskFull, mail.Calls[0], StringComparison.Ordinal);
                    // The mail stays in the book; the loop goes on.
                    Assert.Equal(1, Assert.Single(mail.Book!.ReceivedMails).Id);
                    _friends.Engine.Step(TimeSpan.FromSeconds(300));
                    _friends.Engine.StepUntilCrossThread(() => Checks() == 2);
                    break;
                default:
                    AssertDiskFull(() => mail.Book!.ReadMail(1));
                    break;
            }
        }

        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Empty(Directory.GetFiles(_friends.Engine.DataFolder, "*.tmp"));
    }

    private static void AssertDiskFull(Action operation) =>
        Assert.StartsWith(DiskFull, Assert.Throws<IOException>(operation).Message, StringComparison.Ordinal);
}
