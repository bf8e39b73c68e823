using Newtonsoft.Json;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class FriendSignTextTests
{
    private const string K = "kw";

    public static TheoryData<string, string, string> Texts() => new()
    {
        // signer, its text, the documented text: the signer keeps rows with equal texts apart
        { nameof(FriendSignTexts.Register), FriendSignTexts.Register(new RegisterRequest { ClientId = "c&1", Name = "a=b", Lv1 = "x" }, K), "ClientId=c&1&Name=a=b&key=kw" },
        { nameof(FriendSignTexts.RegisterReply), FriendSignTexts.RegisterReply(new RegisterUserResponse { Code = 0 }, K), "Code=&key=kw" },
        { nameof(FriendSignTexts.RegisterReply), FriendSignTexts.RegisterReply(new RegisterUserResponse { Code = 53, ErrorMsg = "ok", Info = new UserInfo { Name = "n", ClientId = "c", ServerId = "s" } }, K), "Code=ok&Name=n&ClientId=c&ServerId=s&key=kw" },
        { nameof(FriendSignTexts.Upload), FriendSignTexts.Upload(new UserInfoUploadRequest { ServerId = "s", Lv = 2, LvData = "d" }, K), "ServerId=s&Lv=2&LvData=d&key=kw" },
        { nameof(FriendSignTexts.QueryUserReply), FriendSignTexts.QueryUserReply(new QueryUserResponse { Code = 63, ErrorMsg = "e" }, K), "ErrorMsg=e&Code=63&key=kw" },
        { nameof(FriendSignTexts.QueryUserReply), FriendSignTexts.QueryUserReply(new QueryUserResponse { ErrorMsg = "e", Info = new UserInfo { Name = "n", ServerId = "s" } }, K), "ErrorMsg=e&Code=0&Name=n&ServerId=s&key=kw" },
        { nameof(FriendSignTexts.MakeFriend), FriendSignTexts.MakeFriend(new MakeFriendRequest { ServerId = "s", ClientId = "c", FriendId = "f" }, K), "ServerId=s&FriendId=f&key=kw" },
        { nameof(FriendSignTexts.HandleFriend), FriendSignTexts.HandleFriend(new HandleFriendRequest { ServerId = "s", FriendId = "f" }, K), "ServerId=s&FriendId=f&Agree=false&key=kw" },
        { nameof(FriendSignTexts.HandleFriend), FriendSignTexts.HandleFriend(new HandleFriendRequest { ServerId = "s", FriendId = "f", Agree = true }, K), "ServerId=s&FriendId=f&Agree=true&key=kw" },
        { nameof(FriendSignTexts.QueryUser), FriendSignTexts.QueryUser(new QueryUserRequest { ServerId = "s" }, K), "ServerId=s&Lv=0&key=kw" },
        { nameof(FriendSignTexts.QueryRequests), FriendSignTexts.QueryRequests(new QueryMakeFriendsRequest { ServerId = "s" }, K), "ServerId=s&key=kw" },
        { nameof(FriendSignTexts.QueryFriends), FriendSignTexts.QueryFriends(new QueryFriendsRequest { ServerId = "s" }, K), "ServerId=s&key=kw" },
        { nameof(FriendSignTexts.FriendsReply), FriendSignTexts.FriendsReply(new FriendsResponse { Code = 0 }, K), "Code=0&Len=0&key=kw" },
        { nameof(FriendSignTexts.FriendsReply), FriendSignTexts.FriendsReply(new FriendsResponse { Code = 0, Requests = [new UserInfo { ServerId = "a" }, new UserInfo { ServerId = "b" }] }, K), "Code=0&Len=2&id=a&id=b&key=kw" },
        { nameof(FriendSignTexts.Interact), FriendSignTexts.Interact(new FriendInteractRequest { AskId = "a", ReceiveId = "r", ActionType = 4, ActionData = "x&y=z" }, K), "AskId=a&ReceiveId=r&ActionData=x&y=z&ActionType=4&key=kw" },
        { nameof(FriendSignTexts.QueryInteract), FriendSignTexts.QueryInteract(new QueryInteractRequest { ServerId = "s", Last = -5 }, K), "ServerId=s&Last=-5&key=kw" },
        { nameof(FriendSignTexts.QueryInteractReply), FriendSignTexts.QueryInteractReply(new QueryInteractResponse { Code = 0, Last = 7, Actions = [new FriendInteractInfo()] }, K), "ErrorMsg=&Last=7&Len=1&Code=0&key=kw" },
        { nameof(FriendSignTexts.RandomUsers), FriendSignTexts.RandomUsers(new QueryRandomFriendRequest { ServerId = "s" }, K), "ServerId=s&Count=1&key=kw" },
        { nameof(FriendSignTexts.RandomUsersReply), FriendSignTexts.RandomUsersReply(new QueryRandomFriendResponse { ErrorMsg = "m", Recommender = [new UserInfo { Name = "n", ServerId = "s" }] }, K), "ErrorMsg=m&Code=0&Name=n&ServerId=s&key=kw" },
        { nameof(FriendSignTexts.Rename), FriendSignTexts.Rename(new RenameRequest { ServerId = "s", Name = "新" }, K), "ServerId=s&Name=新&key=kw" },
        { nameof(FriendSignTexts.DeleteAccount), FriendSignTexts.DeleteAccount(new DeleteFriendAccountRequest { ServerId = "s", ClientId = "c" }, K), "ServerId=s&ClientId=c&key=kw" },
        { nameof(FriendSignTexts.OperaUpload), FriendSignTexts.OperaUpload(new UploadOperaRequest { UserId = "u", OperaId = "o", Name = "n", Summary = "not signed" }, K), "UserId=u&OperaId=o&Name=n&key=kw" },
        { nameof(FriendSignTexts.OperaOff), FriendSignTexts.OperaOff(new TakeOffRequest { UserId = "u", OperaId = "o" }, K), "UserId=u&OperaId=o&key=kw" },
        { nameof(FriendSignTexts.OperaQuery), FriendSignTexts.OperaQuery(new QueryOperaInfoRequest { UserId = "u" }, K), "UserId=u&key=kw" },
        { nameof(FriendSignTexts.OperaJudge), FriendSignTexts.OperaJudge(new JudgeOperaRequest { UserId = "u", OperaId = "o", OtherId = "x", JType = 2 }, K), "UserId=u&OperaId=o&JType=2&key=kw" },
        { nameof(FriendSignTexts.JudgeReply), FriendSignTexts.JudgeReply(new JudgeOperaResponse { Code = 0, Reward = -3 }, K), "Code=0&Reward=-3&key=kw" },
        { nameof(FriendSignTexts.OperaRandom), FriendSignTexts.OperaRandom(new QueryRandomOperaRequest { UserId = "u", Count = 3 }, K), "UserId=u&Count=3&key=kw" },
        { nameof(FriendSignTexts.OperaInteract), FriendSignTexts.OperaInteract(new QueryOperaInteractRequest { UserId = "u" }, K), "UserId=u&Last=0&key=kw" },
        { nameof(FriendSignTexts.OperaOther), FriendSignTexts.OperaOther(new QueryOtherOperaInfoRequest { UserId = "u", OperaId = "o", QueryType = 1 }, K), "UserId=u&OperaId=o&QueryType=1&key=kw" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SignText_Record_IsTheDocumentedText(string signer, string actual, string expected)
    {
        Assert.NotEmpty(signer);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Bodies_DefaultMembers_AreLeftOutButTheSignStillNamesThem()
    {
        var refusal = JsonConvert.SerializeObject(new HandleFriendRequest { ServerId = "s", FriendId = "f" }, TavikMailRuntime.MailSerializerSettings);
        Assert.DoesNotContain("agree", refusal, StringComparison.Ordinal);
        var empty = JsonConvert.SerializeObject(new UploadOperaRequest { UserId = "u", Summary = "" }, TavikMailRuntime.MailSerializerSettings);
        var absent = JsonConvert.SerializeObject(new UploadOperaRequest { UserId = "u" }, TavikMailRuntime.MailSerializerSettings);
        Assert.Contains("\"summary\":\"\"", empty, StringComparison.Ordinal);
        Assert.DoesNotContain("summary", absent, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(3, "{\"got\":5,\"1\":2,\"2\":0,\"3\":1}", true)]
    [InlineData(3, "", false)]
    [InlineData(2, "{\"got\":5}", false)]
    public void OperaJudgeData_ByTypeAndText_ParsesOnlyTypeThree(long type, string data, bool parsed)
    {
        var summary = new OperaInteractInfo { ActionType = type, ActionData = data }.JudgeData;
        Assert.Equal(parsed, summary is not null);
        if (parsed)
        {
            Assert.Equal((5L, 2L, 0L, 1L), (summary!.RewardGot, summary.JudgeOne, summary.JudgeTwo, summary.JudgeThree));
        }
    }

    [Fact]
    public void OperaJudgeData_TextNotJson_ReachesTheReader() =>
        Assert.ThrowsAny<JsonException>(() => new OperaInteractInfo { ActionType = 3, ActionData = "{broken" }.JudgeData);

    [Fact]
    public void IsFriendUserDeleted_ExactNameOnly_True()
    {
        Assert.True(TavikMailRuntime.IsFriendUserDeleted("[tk]_deleted"));
        Assert.False(TavikMailRuntime.IsFriendUserDeleted("[TK]_deleted"));
        Assert.False(TavikMailRuntime.IsFriendUserDeleted("玩家"));
    }
}
