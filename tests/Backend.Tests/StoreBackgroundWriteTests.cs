/*
 * Checks that background saves, direct saves and the destruction of a client leave the newest
 * state in the one store file. HeldWrite stops a writer thread at its flush, so that a test can
 * act in the middle of a write, then release it and count the moves into place. FullDisk makes a
 * write fail instead. Store tests start from LoadedStore and polling tests from Friends, and both
 * read the file back through Stored. One further test compares a snapshot with the live store byte
 * by byte.
 */
using System.Linq.Expressions;
using System.Reflection;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using Nrbf;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class StoreBackgroundWriteTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private const string FriendFailure = "LoopFriendSystem: the store could not be saved: ";
    private readonly LocalServicesFixture _services;
    /// <summary>
    /// A test sets either this or _friends, whose harness brings an engine of its own.
    /// </summary>
    private TestEngine? _engine;
    private FriendHarness? _friends;

    public StoreBackgroundWriteTests(LocalServicesFixture services) => _services = services;

    public void Dispose()
    {
        _friends?.Dispose();
        _engine?.Dispose();
    }

    /// <summary>
    /// Usable only after LoadedStore, Friends or the test itself has made an engine; StorePath
    /// depends on it too.
    /// </summary>
    private TestEngine Engine => _friends?.Engine ?? _engine!;

    private string StorePath => Path.Combine(Engine.DataFolder, "mail.bytes");

    /// <summary>
    /// The first write is held with state 1 while states 2 to 6 are each saved. These five requests
    /// must merge, giving two replacements in all, with 6 in the file.
    /// </summary>
    [Fact]
    public void SaveInBackground_SavesAskedForWhileAWriteRuns_BecomeOneMoreWriteOfTheLastState()
    {
        var store = LoadedStore(out var book);
        using var held = new HeldWrite(StorePath);
        book.LastReceivedId = 1;
        store.SaveInBackground("T: ");
        // Without this wait the later saves could be asked for before the first write began, and
        // the number of writes would depend on timing.
        Engine.StepUntilCrossThread(() => held.Holding);

        for (var i = 2; i <= 6; i++)
        {
            book.LastReceivedId = i;
            store.SaveInBackground("T: ");
        }
        // The held write has not reached its move, so the target must not exist yet.
        Assert.False(File.Exists(StorePath));
        held.Release();
        Engine.Await(store.FlushAsync());

        Assert.Equal(2, held.Replaced);
        Assert.Equal(6, Stored().SavedMailData["c"].LastReceivedId);
        Assert.Empty(Directory.GetFiles(Engine.DataFolder, "*.tmp"));
    }

    /// <summary>
    /// State 1 is held in the background while state 2 is saved directly. One replacement in total
    /// means the older write gave up its move after release. The second case saves through another
    /// LocalStore, so the order has to be kept per file and not per store object.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Save_MadeWhileAnOlderBackgroundWriteRuns_IsNotReplacedByIt(bool byAStoreMadeLater)
    {
        var store = LoadedStore(out var book);
        using var held = new HeldWrite(StorePath);
        book.LastReceivedId = 1;
        store.SaveInBackground("T: ");
        Engine.StepUntilCrossThread(() => held.Holding);

        // A client made after a destroyed one in the same run has a store of its own over the same file.
        var saving = store;
        if (byAStoreMadeLater)
        {
            saving = new LocalStore();
            Engine.Await(saving.LoadAsync(CancellationToken.None));
            saving.Data!.SavedMailData["c"] = book;
        }
        book.LastReceivedId = 2;
        // Runs on the main thread, which HeldWrite never holds. It must not wait for the older
        // write, because Release comes after it.
        saving.Save();
        held.Release();
        Engine.Await(store.FlushAsync());

        Assert.Equal(1, held.Replaced);
        Assert.Equal(2, Stored().SavedMailData["c"].LastReceivedId);
        Assert.Empty(Directory.GetFiles(Engine.DataFolder, "*.tmp"));
    }

    [Fact]
    public void PollPass_StoreCannotBeWritten_KeepsTheOldFileWholeLogsAndTheNextPassWritesBoth()
    {
        Friends();
        var before = File.ReadAllBytes(StorePath);

        // The flush has to finish inside this block, so that the write meets the full disk and the
        // later pass does not.
        using (new FullDisk(StorePath))
        {
            Engine.Expect(FriendFailure + "No space left on device");
            _friends!.Client.PollFriendsOnce(Reply(1, "一"), CancellationToken.None);
            _friends.Run(_friends.Client.FlushDataAsync());
        }

        Assert.Contains(Engine.Logs.Messages(LogLevel.Warning), m => m.StartsWith(FriendFailure + "No space left on device", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Empty(Directory.GetFiles(Engine.DataFolder, "*.tmp"));
        _friends.Client.PollFriendsOnce(Reply(2, "二"), CancellationToken.None);
        _friends.Run(_friends.Client.FlushDataAsync());
        // The first pass stayed in memory although its write failed, so the next successful write
        // holds both actions.
        Assert.Equal(["一", "二"], Stored().FriendData["c1"].Actions.Select(a => a.ActionData));
    }

    /// <summary>
    /// One pass is held in the background and a second waits behind it. Destroying the client must
    /// put both on disk while the first write is still stopped.
    /// </summary>
    [Fact]
    public void ClientDestroyed_WhileAPassIsWrittenAndAnotherWaits_TheLastPassIsOnDiskAtOnce()
    {
        Friends();
        var client = _friends!.Client;
        using var held = new HeldWrite(StorePath);
        client.PollFriendsOnce(Reply(1, "一"), CancellationToken.None);
        Engine.StepUntilCrossThread(() => held.Holding);
        client.PollFriendsOnce(Reply(2, "二"), CancellationToken.None);

        EngineObject.Destroy(client.SceneObject);
        Engine.Step();

        Assert.Equal(["一", "二"], Stored().FriendData["c1"].Actions.Select(a => a.ActionData));
        // Now the older write goes on with just the first action; the check is repeated to show
        // that it does not replace the newer file.
        held.Release();
        Engine.Settle();
        Assert.Equal(["一", "二"], Stored().FriendData["c1"].Actions.Select(a => a.ActionData));
        Assert.Empty(Directory.GetFiles(Engine.DataFolder, "*.tmp"));
    }

    /// <summary>
    /// The platform's serialized form of a list or dictionary also holds its capacity and change
    /// count, so a copy with equal elements can still differ in bytes. Growing and shrinking the
    /// collections first brings such differences out.
    /// </summary>
    [Fact]
    public void Snapshot_OfGrownAndShrunkCollections_IsWrittenAsTheLiveStoreAndKeepsItsStateAfterChanges()
    {
        _engine = new TestEngine();
        var store = StoreTests.Stored();
        var friends = store.FriendData["c1"];
        for (var i = 0; i < 40; i++)
        {
            friends.Actions.Add(new FriendInteractInfo { AskId = "a" + i, ActionType = i % 4, ActionData = "动作" + i, Time = i });
            friends.ActionNames["n" + i] = "名" + i;
        }
        friends.Actions.RemoveRange(5, 10);
        // Drops every third name from 0 to 39, 14 of the 40, which leaves gaps inside the
        // dictionary.
        for (var i = 0; i < 40; i += 3)
        {
            friends.ActionNames.Remove("n" + i);
        }
        store.SavedMailData["c1"].MailStates.Remove(9);
        store.SavedMailData["empty"] = new ClientMailData();
        // One book under two ids stays one book.
        store.SavedMailData["again"] = store.SavedMailData["c1"];
        // Taken before the snapshot and the later changes, as the reference for both.
        var live = NrbfSerializer.Serialize(store);

        var snapshot = StoreSnapshot.Of(store);
        // Changes a list, a dictionary, a plain value and a top map of the live store. A snapshot
        // sharing any of them would no longer match.
        friends.Actions.Add(new FriendInteractInfo { AskId = "later" });
        friends.ActionNames.Clear();
        store.SavedMailData["c1"].LastReceivedId = 99;
        store.OperaData.Clear();

        Assert.Equal(Convert.ToHexString(live), Convert.ToHexString(NrbfSerializer.Serialize(snapshot)));
    }

    /// <summary>
    /// The returned book is the object inside the store, so a test changes what the next save
    /// writes by changing the book. Loading comes first because Data is used right after it.
    /// </summary>
    private LocalStore LoadedStore(out ClientMailData book)
    {
        _engine = new TestEngine();
        var store = new LocalStore();
        Engine.Await(store.LoadAsync(CancellationToken.None));
        book = new ClientMailData();
        store.Data!.SavedMailData["c"] = book;
        return store;
    }

    /// <summary>
    /// The final flush puts the store on disk, since a test may read the file before its first
    /// pass.
    /// </summary>
    private void Friends()
    {
        _friends = new FriendHarness(_services);
        _friends.RegisterPlayer();
        _friends.Engine.Settle();
        _friends.Run(_friends.Client.FlushDataAsync());
    }

    /// <summary>
    /// Both Last and the action's Time grow with the argument, so a reply made with 2 is newer than
    /// one made with 1.
    /// </summary>
    private static QueryInteractResponse Reply(long last, string data) => new()
    {
        Code = 0,
        Last = 1_000 + last,
        Names = [],
        Actions = [new FriendInteractInfo { AskId = "s9", ReceiveId = "s1", ActionType = 5, ActionData = data, Time = last }],
    };

    private TavikData Stored() => NrbfSerializer.Deserialize<TavikData>(File.ReadAllBytes(StorePath))!;

    /// <summary>Holds the first write of one file made off the main thread at its flush until released, and counts the writes that replace the file.</summary>
    /// <remarks>Through the engine's process-wide write hook, as <see cref="FullDisk"/> does.</remarks>
    private sealed class HeldWrite : IDisposable
    {
        /// <summary>
        /// Found by reflection because the property is not public. A missing property fails the
        /// test at once instead of leaving writes unheld.
        /// </summary>
        private static readonly PropertyInfo s_hook = typeof(AtomicFile).GetProperty("FaultHook", BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("The engine's atomic writes have no fault hook any more.");

        private readonly ManualResetEventSlim _release = new();
        /// <summary>
        /// A single token: the writer that swaps it to 0 is held, and later writers pass through.
        /// </summary>
        private int _toHold = 1;
        private int _holding;
        private int _replaced;

        /// <summary>
        /// Has to be called on the main thread, as the current thread is recorded here as the one
        /// not to hold.
        /// </summary>
        public HeldWrite(string path)
        {
            var target = Path.GetFullPath(path);
            var mainThread = Environment.CurrentManagedThreadId;
            Action<string, string> hook = (written, step) =>
            {
                if (written != target)
                {
                    return;
                }
                // The exchange stands last so that other steps and main-thread flushes do not use
                // up the token.
                if (step == "Flush" && Environment.CurrentManagedThreadId != mainThread && Interlocked.Exchange(ref _toHold, 0) == 1)
                {
                    // Published before the wait, or a test stepping until Holding would never see
                    // it in time. The limit on the wait keeps a failed test from blocking the
                    // writer for good.
                    Volatile.Write(ref _holding, 1);
                    _release.Wait(TimeSpan.FromSeconds(30));
                }
                if (step == "Move")
                {
                    Interlocked.Increment(ref _replaced);
                }
            };
            // The hook's argument types are read from the property at run time. The compiled
            // lambda turns the step into its name, so the handler above can compare plain strings.
            var arguments = s_hook.PropertyType.GetGenericArguments();
            var file = Expression.Parameter(arguments[0]);
            var stepParameter = Expression.Parameter(arguments[1]);
            var name = Expression.Call(stepParameter, typeof(object).GetMethod(nameof(ToString))!);
            s_hook.SetValue(null, Expression.Lambda(s_hook.PropertyType, Expression.Invoke(Expression.Constant(hook), file, name), file, stepParameter).Compile());
        }

        public bool Holding => Volatile.Read(ref _holding) == 1;

        public int Replaced => Volatile.Read(ref _replaced);

        public void Release() => _release.Set();

        public void Dispose()
        {
            // Frees a writer that is still waiting before the hook is removed; the hook is
            // process-wide and would otherwise act on later tests.
            _release.Set();
            s_hook.SetValue(null, null);
        }
    }
}
