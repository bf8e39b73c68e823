using Engine.Logging;
using Engine.Loop;
using Engine.Net;
using Engine.Storage;
using Engine.Tasks;
using Nrbf;
using TavikMail.Runtime.Data;
using TavikUtility.Runtime;

namespace TavikMail.Runtime;

/// <summary>The backend client's local store "mail.bytes": its one load, its whole-file atomic saves and their failures.</summary>
/// <remarks>
/// Owned by <see cref="TavikMailRuntime"/>, which is the only way in; main thread only. <see cref="Save"/> writes on the
/// calling thread and throws; <see cref="SaveInBackground"/> hands a snapshot to a pool thread, where saves asked for
/// while one is written become one more write of the newest state. Every write replaces the file only with a state
/// newer than the one it holds, so a slow background write never puts back an older state than a save made after it.
/// </remarks>
internal sealed class LocalStore
{
    private const string UnreadableSuffix = ".unreadable";

    private static readonly NrbfReadOptions s_storeReadOptions = new()
    {
        KnownTypes = [typeof(TavikData), typeof(Dictionary<string, ClientMailData>)],
    };

    private TavikData? _savedData;
    private Task? _loading;

    // Orders the replacements of a store file between the main thread and the writers, of this client and of one made
    // after it in the same run: the generation of the state each file holds. Held for a rename, never a write.
    private static readonly Lock s_replaceGate = new();
    private static readonly Dictionary<string, long> s_onDisk = new(StringComparer.Ordinal);

    // The count of the states handed to a save, newest last.
    private static long s_generation;

    private bool _setAsideUnreadable;

    // The background writes: the newest waiting one, the one being written, the newest that failed, and the task
    // that completes when the writer has nothing left.
    private readonly Lock _queueGate = new();
    private PendingWrite? _queued;
    private PendingWrite? _writing;
    private PendingWrite? _failed;
    private TaskCompletionSource? _idle;

    /// <summary>The loaded store; null until the first load has finished.</summary>
    public TavikData? Data => _savedData;

    /// <summary>Set by the operations that load the store once their load has completed.</summary>
    public bool Inited { get; set; }

    /// <summary>The local store's file, asked anew on every use.</summary>
    private static string MailDataPath => Path.GetFullPath(RuntimeUtilities.Path.GetProtectPath + "/mail.bytes");

    /// <summary>Loads the store once; callers that arrive while it loads share the same load.</summary>
    /// <param name="cancellationToken">Ends the file read (the client's lifetime).</param>
    public Task LoadAsync(CancellationToken cancellationToken)
    {
        if (_savedData is not null)
        {
            return Task.CompletedTask;
        }
        return _loading ??= ReadFileAsync(cancellationToken);
    }

    private async Task ReadFileAsync(CancellationToken cancellationToken)
    {
        var store = new TavikData();
        try
        {
            var path = MailDataPath;
            using var request = WebRequest.Get(new Uri(path).AbsoluteUri);
            TavikMailRuntime.WebRequestOverride?.Invoke(request);
            var result = await request.SendAsync(cancellationToken);
            if (result == WebRequestResult.Success)
            {
                store = ReadStore(request.Data ?? [], store);
            }
            else if (result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Log.Info("读取本地邮件数据失败：" + TavikMailRuntime.FailureText(request));
            }
        }
        finally
        {
            // Only now may other code see the store: nothing saves the provisional one before the file was read.
            _savedData = store;
        }
    }

    private TavikData ReadStore(byte[] bytes, TavikData empty)
    {
        object? root;
        try
        {
            root = NrbfSerializer.Deserialize(bytes, typeof(object), s_storeReadOptions);
        }
        catch (NrbfException exception)
        {
            Log.Warning("Failed to deserialize. Reason: " + exception.Message);
            _setAsideUnreadable = true;
            return empty;
        }
        switch (root)
        {
            case TavikData data:
                data.SavedMailData ??= [];
                data.FriendData ??= [];
                data.OperaData ??= [];
                return data;
            case Dictionary<string, ClientMailData> books:
                // Older files held only the mail books.
                empty.SavedMailData = books;
                return empty;
            default:
                Log.Warning("存档数据格式错误" + (root?.GetType().FullName ?? "null") + "!");
                _setAsideUnreadable = true;
                return empty;
        }
    }

    /// <summary>Rewrites the whole store at once on the calling thread; the old file stays complete until the new one is.</summary>
    /// <remarks>Does nothing before the store is loaded. A file that could not be read is kept aside under a name nothing reads, before the first save replaces it.</remarks>
    /// <exception cref="IOException">The file could not be written; the old file is left in place.</exception>
    public void Save()
    {
        if (_savedData is null)
        {
            return;
        }
        try
        {
            Write(_savedData, Interlocked.Increment(ref s_generation), MailDataPath);
        }
        catch (NrbfException exception)
        {
            Console.Out.WriteLine("Failed to serialize. Reason: " + exception.Message);
        }
    }

    /// <summary>Rewrites the whole store on a pool thread from a snapshot taken now; a write that fails logs <paramref name="failureText"/> and the cause as a warning.</summary>
    /// <remarks>
    /// Does nothing before the store is loaded. Saves asked for while a write runs wait as one: the writer then writes
    /// the newest of them once, and a failure logs the texts of all of them. The next save after a failure tries again.
    /// <see cref="FlushAsync"/> waits for the writes; <see cref="Flush"/> finishes them on the calling thread.
    /// </remarks>
    /// <param name="failureText">The warning's text before the cause, such as "LoopFriendSystem: the store could not be saved: ".</param>
    public void SaveInBackground(string failureText)
    {
        if (_savedData is null)
        {
            return;
        }
        var write = new PendingWrite(StoreSnapshot.Of(_savedData), Interlocked.Increment(ref s_generation), MailDataPath, [failureText]);
        lock (_queueGate)
        {
            if (_queued is { } waiting)
            {
                write = write with { FailureTexts = [.. waiting.FailureTexts.Union(write.FailureTexts, StringComparer.Ordinal)] };
            }
            _queued = write;
            if (_idle is not null)
            {
                return;
            }
            _idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        // Counted like a web exchange, so a stepped loop holds its fake clock while the file is written.
        var counted = EngineRuntime.Current?.Background.Begin();
        _ = Task.Run(() => WriteQueued(counted));
    }

    /// <summary>Completes when the background writes asked for so far have ended, written or failed (and logged).</summary>
    public Task FlushAsync()
    {
        lock (_queueGate)
        {
            return _idle?.Task ?? Task.CompletedTask;
        }
    }

    /// <summary>Writes the newest background save that is not on disk yet (waiting, being written or failed) on the calling thread, without waiting for the writer.</summary>
    /// <remarks>For the client's end: nothing asked for is lost at quit. A failure is logged as the background write's would be.</remarks>
    public void Flush()
    {
        PendingWrite? pending;
        lock (_queueGate)
        {
            pending = new[] { _queued, _writing, _failed }.Where(w => w is not null).MaxBy(w => w!.Generation);
            _queued = null;
        }
        if (pending is not null && !IsOnDisk(pending.Generation, pending.Path))
        {
            TryWrite(pending);
        }
    }

    private static bool IsOnDisk(long generation, string path)
    {
        lock (s_replaceGate)
        {
            return generation <= s_onDisk.GetValueOrDefault(path);
        }
    }

    private void WriteQueued(BackgroundWork.Scope? counted)
    {
        TaskCompletionSource? idle = null;
        try
        {
            while (true)
            {
                PendingWrite next;
                lock (_queueGate)
                {
                    if (_queued is null)
                    {
                        // In the same lock as the check: a save asked for after it starts a writer of its own.
                        _writing = null;
                        idle = _idle;
                        _idle = null;
                        break;
                    }
                    next = _writing = _queued;
                    _queued = null;
                }
                TryWrite(next);
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Local store write");
            lock (_queueGate)
            {
                _writing = null;
                idle = _idle;
                _idle = null;
            }
        }
        finally
        {
            counted?.Dispose();
            idle?.TrySetResult();
        }
    }

    // A failure is logged here, with the texts of the saves the write stands for; the next save tries again.
    private void TryWrite(PendingWrite write)
    {
        try
        {
            Write(write.Snapshot, write.Generation, write.Path);
        }
        catch (NrbfException exception)
        {
            Console.Out.WriteLine("Failed to serialize. Reason: " + exception.Message);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            lock (_queueGate)
            {
                if (_failed is null || _failed.Generation < write.Generation)
                {
                    _failed = write;
                }
            }
            foreach (var text in write.FailureTexts)
            {
                Log.Warning(text + exception.Message);
            }
        }
    }

    // Serialises and writes outside the gate; only the check and the rename are ordered.
    private void Write(TavikData graph, long generation, string path)
    {
        if (IsOnDisk(generation, path))
        {
            // Finished meanwhile by a newer save (the client's end): the folder may be gone too.
            return;
        }
        var bytes = NrbfSerializer.Serialize(graph);
        using var writer = AtomicFile.Begin(path);
        writer.Stream.Write(bytes);
        writer.FlushToDisk();
        lock (s_replaceGate)
        {
            if (generation <= s_onDisk.GetValueOrDefault(path))
            {
                // A newer state is on disk already; disposing the writer removes this one.
                return;
            }
            if (_setAsideUnreadable)
            {
                SetAside(path);
                _setAsideUnreadable = false;
            }
            writer.Commit();
            s_onDisk[path] = generation;
        }
        lock (_queueGate)
        {
            if (_failed is not null && _failed.Generation <= generation)
            {
                _failed = null;
            }
        }
    }

    private static void SetAside(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        var target = path + UnreadableSuffix;
        for (var i = 1; File.Exists(target); i++)
        {
            target = path + UnreadableSuffix + "." + i;
        }
        File.Move(path, target);
        Log.Info("读取失败的本地邮件数据已另存：" + Path.GetFileName(target));
    }

    /// <summary>A snapshot to write, its place in the order of saves, the file, and the warning texts of the saves it stands for.</summary>
    private sealed record PendingWrite(TavikData Snapshot, long Generation, string Path, string[] FailureTexts);
}
