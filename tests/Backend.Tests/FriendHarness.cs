using System.Net.Http.Json;
using System.Text.Json.Nodes;
using LocalServices;
using Newtonsoft.Json;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

/// <summary>A backend harness whose client talks to the friend server of the local services, with fresh key words on both sides.</summary>
internal sealed class FriendHarness : IDisposable
{
    public static readonly string[] Families = ["register", "userData", "friendship", "answer", "query", "list", "interact", "random", "rename", "deleteAccount", "opera"];

    private static readonly HttpClient s_http = new();

    public FriendHarness(LocalServicesFixture services, DateTimeOffset? now = null)
    {
        Backend = new BackendHarness(services, now: now);
        Keys = Families.ToDictionary(f => f, f => f + "-" + Guid.NewGuid().ToString("N")[..8]);
        var settings = Client.Settings;
        settings.FriendRegisterKey = Keys["register"];
        settings.FriendUserDataKey = Keys["userData"];
        settings.FriendshipKey = Keys["friendship"];
        settings.FriendAnswerKey = Keys["answer"];
        settings.FriendQueryKey = Keys["query"];
        settings.FriendListKey = Keys["list"];
        settings.FriendInteractKey = Keys["interact"];
        settings.FriendRandomKey = Keys["random"];
        settings.FriendRenameKey = Keys["rename"];
        settings.FriendDeleteAccountKey = Keys["deleteAccount"];
        settings.OperaKey = Keys["opera"];
        Client.FriendServerUrl = services.BaseUrl + "/friend";
        var seed = new JsonObject { ["keys"] = new JsonObject(Keys.Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))) };
        using var response = Send(new HttpRequestMessage(HttpMethod.Post, services.Url("/admin/friend/state")) { Content = JsonContent.Create(seed) });
        response.EnsureSuccessStatusCode();
    }

    public BackendHarness Backend { get; }

    public Dictionary<string, string> Keys { get; }

    public TavikMailRuntime Client => Backend.Client;

    public TestSupport.TestEngine Engine => Backend.Engine;

    public FaultSwitches Faults => Backend.Services.Faults;

    public T Run<T>(Task<T> task) => Backend.Run(task);

    public void Run(Task task) => Backend.Run(task);

    /// <summary>The operation paths the friend server received so far, in order.</summary>
    public List<string> Received() => State()["received"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();

    public JsonNode State()
    {
        using var response = Send(new HttpRequestMessage(HttpMethod.Get, Backend.Services.Url("/admin/friend/state")));
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return JsonNode.Parse(reader.ReadToEnd())!;
    }

    /// <summary>Registers the player through the client and waits until its first poll pass was received.</summary>
    public (Recorder Notify, UserInfo Self) RegisterPlayer(string clientId = "c1", string name = "玩家")
    {
        var notify = new Recorder();
        var reply = Run(Client.RegisterUser(clientId, name, "lv1", notify));
        Assert.Equal(0, reply.Code);
        Engine.StepUntilCrossThread(() => Received().Contains("/queryinteract"));
        return (notify, Client.GetSelfUserInfo()!);
    }

    /// <summary>Another player, acting straight on the friend server: registers and returns its server id.</summary>
    public string RegisterOther(string clientId, string name)
    {
        var request = new RegisterRequest { ClientId = clientId, Name = name };
        request.Sign = Digest(FriendSignTexts.Register(request, Keys["register"]));
        return Post("/register", request)["info"]!["serverId"]!.GetValue<string>();
    }

    /// <summary>The other player asks <paramref name="target"/> for friendship.</summary>
    public long OtherMakesFriend(string other, string target)
    {
        var request = new MakeFriendRequest { ServerId = other, FriendId = target };
        request.Sign = Digest(FriendSignTexts.MakeFriend(request, Keys["friendship"]));
        return Post("/makefriend", request)["code"]!.GetValue<long>();
    }

    /// <summary>The other player answers the request <paramref name="asker"/> sent it.</summary>
    public long OtherHandles(string other, string asker, bool agree)
    {
        var request = new HandleFriendRequest { ServerId = other, FriendId = asker, Agree = agree };
        request.Sign = Digest(FriendSignTexts.HandleFriend(request, Keys["answer"]));
        return Post("/handlemakefriend", request)["code"]!.GetValue<long>();
    }

    public long OtherInteracts(string other, string target, long type, string data)
    {
        var request = new FriendInteractRequest { AskId = other, ReceiveId = target, ActionType = type, ActionData = data };
        request.Sign = Digest(FriendSignTexts.Interact(request, Keys["interact"]));
        return Post("/interact", request)["code"]!.GetValue<long>();
    }

    public long OtherUploads(string other, string operaId)
    {
        var request = new UploadOperaRequest { UserId = other, OperaId = operaId, Name = "作者", Info = "avatar", Summary = "s", History = "h", Review = "r" };
        request.Sign = Digest(FriendSignTexts.OperaUpload(request, Keys["opera"]));
        return Post("/uploadopera", request)["code"]!.GetValue<long>();
    }

    public long OtherJudges(string other, string owner, string operaId, long type)
    {
        var request = new JudgeOperaRequest { UserId = other, OtherId = owner, OperaId = operaId, JType = type };
        request.Sign = Digest(FriendSignTexts.OperaJudge(request, Keys["opera"]));
        return Post("/judgeopera", request)["code"]!.GetValue<long>();
    }

    private static string Digest(string text) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));

    private JsonNode Post(string path, object record)
    {
        var json = JsonConvert.SerializeObject(record, TavikMailRuntime.MailSerializerSettings);
        using var response = Send(new HttpRequestMessage(HttpMethod.Post, Backend.Services.Url("/friend" + path))
        {
            Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json"),
        });
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return JsonNode.Parse(reader.ReadToEnd())!;
    }

    // The test's thread is the engine's main thread: keep the HTTP stack off the engine's context.
    private static HttpResponseMessage Send(HttpRequestMessage request)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            using (request)
            {
                return s_http.Send(request);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    public void Dispose() => Backend.Dispose();

    /// <summary>Records every friend and works callback as a line.</summary>
    internal sealed class Recorder : IFriendNotify, IOperaNotify
    {
        public List<string> Calls { get; } = [];

        public List<FriendInteractInfo> Actions { get; } = [];

        public Dictionary<string, string> Names { get; } = [];

        public void OnInitFriendSuccess(UserInfo selfInfo) => Calls.Add("success " + selfInfo.ServerId);

        public void OnInitFriendFailed(long code, string errMessage) => Calls.Add("failed " + code + " " + errMessage);

        public void OnFriendActionReceived(List<FriendInteractInfo> newActions, Dictionary<string, string> userNames)
        {
            Actions.AddRange(newActions);
            foreach (var (id, name) in userNames)
            {
                Names[id] = name;
            }
            Calls.Add("actions " + string.Join(",", newActions.Select(a => a.ActionType)));
        }

        public void OnFriendsUpdate(List<UserInfo> preList, List<UserInfo> curList) => Calls.Add("friends " + curList.Count);

        public void OnFriendRequestUpdate(List<UserInfo> preList, List<UserInfo> curList) => Calls.Add("requests " + curList.Count);

        public void OnInitOperaDone(bool isSuccess) => Calls.Add("opera " + isSuccess);

        public void OnOperaActionReceived(List<OperaInteractInfo> newActions, long preRewardTime, long newRewardTime) =>
            Calls.Add("opera actions " + newActions.Count + " " + preRewardTime);
    }
}
