/*
 * Checks how the client loads and saves its store file, which older or damaged files it copes
 * with, and that its bytes match the platform's. Fill builds the sample graph, and Stored returns
 * a fresh one, also for the background write tests. Load makes a component and steps the engine
 * until InitData has ended; Restart destroys the client first, so what is read afterwards came
 * from disk. BinaryFormatter serves as the second implementation, for comparing bytes and for
 * writing the older layout.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Engine.Logging;
using Engine.Scene;
using Nrbf;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class StoreTests : IDisposable
{
    private readonly TestEngine _engine = new();

    private string StorePath => Path.Combine(_engine.DataFolder, "mail.bytes");

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Values are read from a second client after a restart, so they must have gone through the
    /// file and not just through memory.
    /// </summary>
    [Fact]
    public void Save_ThreeMaps_LoadAgainAfterRestart()
    {
        var client = Load();
        Fill(client.SavedData!);
        client.SaveData();

        var again = Restart(client);

        var store = again.SavedData!;
        var book = store.SavedMailData["c1"];
        Assert.Equal(9, book.LastReceivedId);
        Assert.Equal("标题", Assert.Single(book.ReceivedMails).RawTitle);
        Assert.Equal(EnumMailReadState.Read, book.MailStates[9]);
        Assert.Equal(EnumMailReadState.GotReward, book.MailStates[12]);
        var friend = store.FriendData["c1"];
        Assert.Equal(("s1", 3L), (friend.ServerId, friend.Last));
        Assert.Equal("赠送", friend.ActionNames["1"]);
        Assert.Equal(("a", "b", 5L), (friend.Actions[0].AskId, friend.Actions[0].ReceiveId, friend.Actions[0].ActionType));
        // Fill never sets UserInfos, and it has to come back as null, not as an empty collection.
        Assert.Null(friend.UserInfos);
        var works = store.OperaData["s1"];
        Assert.Equal((4L, 2L), (works.Last, works.LastReward));
        Assert.Equal(["off1"], works.OffList);
        Assert.Equal("作品", works.SelfOperas["w1"].Name);
        Assert.Equal("o1", works.Actions[0].OperaId);
    }

    /// <summary>
    /// A first start without a file is normal, so it is logged as information and not as a warning.
    /// </summary>
    [Fact]
    public void Load_MissingFile_EmptyStoreWithAnInfoLine()
    {
        var client = Load();

        Assert.Empty(client.SavedData!.SavedMailData);
        Assert.Contains(_engine.Logs.Messages(LogLevel.Info), m => m.StartsWith("读取本地邮件数据失败：", StringComparison.Ordinal));
    }

    /// <summary>
    /// The older root is the bare dictionary of mail books. Loading wraps it in a store with two
    /// empty maps, and the next save writes the new root.
    /// </summary>
    [Fact]
    public void Load_LegacyRootOfMailBooks_KeepsThemAndSavesAStoreRoot()
    {
        var books = new Dictionary<string, ClientMailData> { ["old"] = new() { LastReceivedId = 4 } };
        File.WriteAllBytes(StorePath, NrbfSerializer.Serialize(books));

        var client = Load();
        client.SaveData();

        Assert.Equal(4, client.SavedData!.SavedMailData["old"].LastReceivedId);
        Assert.Empty(client.SavedData.FriendData);
        Assert.Empty(client.SavedData.OperaData);
        // Reading the file back as TavikData shows that the root itself was changed on disk.
        var root = NrbfSerializer.Deserialize<TavikData>(File.ReadAllBytes(StorePath));
        Assert.Equal(4, root!.SavedMailData["old"].LastReceivedId);
    }

    /// <summary>
    /// The file has no works map at all, so loading must supply an empty one; later code may then
    /// use OperaData without a null check.
    /// </summary>
    [Fact]
    public void Load_StoreWrittenBeforeWorksExisted_GetsAnEmptyWorksMap()
    {
        var legacy = new LegacyTavikData();
        legacy.SavedMailData["c"] = new ClientMailData { LastReceivedId = 2 };
        var stream = new MemoryStream();
        // The binder puts the store's own type name into the stream, so the client takes the older
        // layout for its own store.
        new BinaryFormatter { Binder = new LegacyNames() }.Serialize(stream, legacy);
        File.WriteAllBytes(StorePath, stream.ToArray());

        var client = Load();

        Assert.Equal(2, client.SavedData!.SavedMailData["c"].LastReceivedId);
        Assert.NotNull(client.SavedData.OperaData);
        Assert.Empty(client.SavedData.OperaData);
    }

    /// <summary>
    /// A text root can be read but is of the wrong type, so its message names that type. The other
    /// three already fail while being deserialized and share a prefix.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "text root", "存档数据格式错误System.String!" },
        { "truncated", "Failed to deserialize. Reason: " },
        { "foreign type", "Failed to deserialize. Reason: " },
        { "not the format", "Failed to deserialize. Reason: " },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Load_UnreadableFile_EmptyStoreAndTheFileKeptAsideOnSave(string kind, string warning)
    {
        var good = NrbfSerializer.Serialize(Stored());
        // Three of the inputs come from valid serialized data: another root, the first half of a
        // good file and a type foreign to the store. The last arm is JSON, for "not the format".
        var bytes = kind switch
        {
            "text root" => NrbfSerializer.Serialize("hello"),
            "truncated" => good[..(good.Length / 2)],
            "foreign type" => NrbfSerializer.Serialize(new Foreign { Value = 1 }),
            _ => "{\"SavedMailData\":{}}"u8.ToArray(),
        };
        File.WriteAllBytes(StorePath, bytes);
        _engine.Expect(warning);

        var client = Load();
        client.SavedData!.SavedMailData["new"] = new ClientMailData { LastReceivedId = 1 };
        client.SaveData();
        // The second save finds a good file. It must not set that aside as well, which the missing
        // ".unreadable.1" proves.
        client.SaveData();

        Assert.Contains(_engine.Logs.Messages(LogLevel.Warning), m => m.StartsWith(warning, StringComparison.Ordinal));
        // The copy set aside must equal the damaged input byte for byte, so nothing of it is lost.
        Assert.Equal(bytes, File.ReadAllBytes(StorePath + ".unreadable"));
        Assert.False(File.Exists(StorePath + ".unreadable.1"));
        Assert.Equal(1, NrbfSerializer.Deserialize<TavikData>(File.ReadAllBytes(StorePath))!.SavedMailData["new"].LastReceivedId);
    }

    /// <summary>
    /// The graph fails while being serialized, so the good file from the first save has to remain,
    /// with no temporary file beside it.
    /// </summary>
    [Fact]
    public void Save_GraphThatCannotBeWritten_KeepsTheOldFileAndSaysWhy()
    {
        var client = Load();
        client.SavedData!.SavedMailData["c"] = new ClientMailData { LastReceivedId = 1 };
        client.SaveData();
        var before = File.ReadAllBytes(StorePath);
        // A dictionary with its own comparer is not part of the persisted layout.
        client.SavedData.FriendData["c"] = new TavikFriendData { ActionNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["a"] = "b" } };
        var output = new StringWriter();
        var console = Console.Out;
        // The reason is written to the console and not to the engine's log. Console.Out is
        // process-wide, so the finally block puts it back even if the save throws.
        Console.SetOut(output);
        try
        {
            client.SaveData();
        }
        finally
        {
            Console.SetOut(console);
        }

        Assert.StartsWith("Failed to serialize. Reason: ", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Empty(Directory.GetFiles(_engine.DataFolder, "*.tmp"));
    }

    [Fact]
    public void InitData_TwoCallersInOneFrame_ReadTheFileOnceAndSeeOneStore()
    {
        File.WriteAllBytes(StorePath, NrbfSerializer.Serialize(Stored()));
        var client = NewClient();
        var reads = 0;
        // The load passes through the web request hook, so counting its calls counts the reads of
        // the file.
        TavikMailRuntime.WebRequestOverride = _ => reads++;
        try
        {
            var first = client.InitData();
            // On a loaded machine the pool may read the file before the load awaits it, and the load then ends at
            // once; otherwise only a frame can end it, and the second caller must share it.
            var loading = !first.IsCompleted;
            var second = client.InitData();
            if (loading)
            {
                // While the load is pending no half-filled store may be visible, and the second
                // caller must get the very same task.
                Assert.Null(client.SavedData);
                Assert.Same(first, second);
            }
            _engine.StepUntilCrossThread(() => first.IsCompleted && second.IsCompleted);
        }
        finally
        {
            // The hook is static and would go on counting for other clients.
            TavikMailRuntime.WebRequestOverride = null;
        }

        // Holds on both timings: if the first load had already ended, the second call must not
        // read again.
        Assert.Equal(1, reads);
        Assert.Equal(9, client.SavedData!.SavedMailData["c1"].LastReceivedId);
    }

    /// <summary>
    /// Equal bytes alone do not show that reading works, so each serializer also reads what the
    /// other wrote, down to enum values and nested dictionaries.
    /// </summary>
    [Fact]
    public void Store_OwnBytes_AreThePlatformSerializersBytesAndReadBothWays()
    {
        var store = Stored();

        var own = NrbfSerializer.Serialize(store);
        var platform = Oracle(store);

        Assert.Equal(Convert.ToHexString(platform), Convert.ToHexString(own));
        var fromPlatform = NrbfSerializer.Deserialize<TavikData>(platform, new NrbfReadOptions { KnownTypes = [typeof(TavikData)] })!;
        Assert.Equal(9, fromPlatform.SavedMailData["c1"].LastReceivedId);
        Assert.Equal("作品", fromPlatform.OperaData["s1"].SelfOperas["w1"].Name);
        var byPlatform = (TavikData)new BinaryFormatter().Deserialize(new MemoryStream(own));
        Assert.Equal(EnumMailReadState.GotReward, byPlatform.SavedMailData["c1"].MailStates[12]);
        Assert.Equal("赠送", byPlatform.FriendData["c1"].ActionNames["1"]);
    }

    /// <summary>
    /// The platform's serializer gives the reference bytes.
    /// </summary>
    private static byte[] Oracle(object graph)
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    private TavikMailRuntime NewClient() => new SceneObject("backend").AddComponent<TavikMailRuntime>();

    private TavikMailRuntime Load()
    {
        var client = NewClient();
        var load = client.InitData();
        // The file may be read on a pool thread, so stepping has to allow for work that finishes
        // outside the engine's frames.
        _engine.StepUntilCrossThread(() => load.IsCompleted);
        return client;
    }

    private TavikMailRuntime Restart(TavikMailRuntime client)
    {
        EngineObject.Destroy(client.SceneObject);
        // Gives the destruction a frame to take effect before the next client opens the same file.
        _engine.Step();
        return Load();
    }

    internal static TavikData Stored()
    {
        var store = new TavikData();
        Fill(store);
        return store;
    }

    /// <summary>
    /// State 12 has no mail in the list, so a save that kept states just for listed mails would
    /// fail. The counters and times differ, so values swapped between fields show up.
    /// </summary>
    private static void Fill(TavikData store)
    {
        var book = new ClientMailData { LastReceivedId = 9 };
        book.ReceivedMails.Add(new MailInfo(9, "标题", "正文", "gold=1", "系统") { InvalidTime = 4_000_000_000, Version = "1.0", Channel = "official", To = "c1" });
        book.MailStates[9] = EnumMailReadState.Read;
        book.MailStates[12] = EnumMailReadState.GotReward;
        store.SavedMailData["c1"] = book;
        var friend = new TavikFriendData { Last = 3, ServerId = "s1" };
        friend.ActionNames["1"] = "赠送";
        friend.Actions.Add(new FriendInteractInfo { AskId = "a", ReceiveId = "b", ActionType = 5, ActionData = "x", Time = 7 });
        store.FriendData["c1"] = friend;
        var works = new TavikOperaData { Last = 4, LastReward = 2 };
        works.OffList.Add("off1");
        works.SelfOperas["w1"] = new SelfOperaInfo { Id = "w1", Name = "作品", Info = "i", Time = 8 };
        works.Actions.Add(new OperaInteractInfo { OwnerId = "s2", OperaId = "o1", ActionType = 1, Name = "n", Info = "i", Time = 9 });
        store.OperaData["s1"] = works;
    }

    /// <summary>The store as files held it before the works map existed.</summary>
    [Serializable]
    private sealed class LegacyTavikData
    {
        /// <summary>
        /// Field names are written into the stream, so both fields have to be named as in the
        /// store.
        /// </summary>
        public Dictionary<string, ClientMailData> SavedMailData = [];

        public Dictionary<string, TavikFriendData> FriendData = [];
    }

    /// <summary>Writes <see cref="LegacyTavikData"/> under the store's own type name.</summary>
    private sealed class LegacyNames : SerializationBinder
    {
        /// <summary>
        /// For the older class it gives the store's names; for other types both stay null, and the
        /// formatter writes their real names.
        /// </summary>
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            if (serializedType == typeof(LegacyTavikData))
            {
                assemblyName = "TavikMail.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
                typeName = "TavikMail.Runtime.TavikData";
                return;
            }
            assemblyName = null;
            typeName = null;
        }

        /// <summary>
        /// The binder is used here for writing alone; null would leave the lookup to the formatter.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => null;
    }

    /// <summary>
    /// Serializable, so it makes a well-formed file, but of a type the store does not accept.
    /// </summary>
    [Serializable]
    private sealed class Foreign
    {
        public int Value;
    }
}
