using Engine.Logging;
using Engine.Net;
using Engine.Storage;
using Nrbf;
using TavikMail.Runtime.Data;
using TavikUtility.Runtime;

namespace TavikMail.Runtime;

/// <summary>The backend client's local store "mail.bytes": its one load, its whole-file atomic save and their failures.</summary>
/// <remarks>Owned by <see cref="TavikMailRuntime"/>, which is the only way in; main thread only.</remarks>
internal sealed class LocalStore
{
    private const string UnreadableSuffix = ".unreadable";

    private static readonly NrbfReadOptions s_storeReadOptions = new()
    {
        KnownTypes = [typeof(TavikData), typeof(Dictionary<string, ClientMailData>)],
    };

    private TavikData? _savedData;
    private Task? _loading;
    private bool _setAsideUnreadable;

    /// <summary>The loaded store; null until the first load has finished.</summary>
    public TavikData? Data => _savedData;

    /// <summary>Set by the operations that load the store once their load has completed.</summary>
    public bool Inited { get; set; }

    /// <summary>The local store's file, asked anew on every use.</summary>
    private static string MailDataPath => RuntimeUtilities.Path.GetProtectPath + "/mail.bytes";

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

    /// <summary>Rewrites the whole store at once; the old file stays complete until the new one is.</summary>
    /// <remarks>Does nothing before the store is loaded. A file that could not be read is kept aside under a name nothing reads, before the first save replaces it.</remarks>
    /// <exception cref="IOException">The file could not be written; the old file is left in place.</exception>
    public void Save()
    {
        if (_savedData is null)
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = NrbfSerializer.Serialize(_savedData);
        }
        catch (NrbfException exception)
        {
            Console.Out.WriteLine("Failed to serialize. Reason: " + exception.Message);
            return;
        }
        var path = MailDataPath;
        if (_setAsideUnreadable)
        {
            SetAside(path);
            _setAsideUnreadable = false;
        }
        AtomicFile.WriteAllBytes(path, bytes);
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
}
