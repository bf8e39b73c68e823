using System.Buffers.Binary;
using System.Globalization;
using Engine.Logging;
using Engine.Serialization;
using Engine.Storage;
using Engine.Time;
using Nrbf;
using Tavik.Framework.Runtime.Base;
using TavikUtility.Runtime;

namespace Tavik.Framework.Runtime.Save;

/// <summary>Binary and JSON saves in the app's protected folder, and an auto-save timer in real time.</summary>
/// <remarks>
/// Binary save file, all integers 32-bit little-endian: signature, main version, sub version, payload length N,
/// then N bytes of payload: the gzip of the object graph in MS-NRBF (a plain MS-NRBF payload is read too).
/// Every file is written to a temporary file beside it and moved into place, so a failed write keeps the old save;
/// temporary files left by a process that died while saving are removed at wake and by the next save of their slot.
/// A graph that the reader's limits would refuse is refused when saving, with the reader's message. Main thread only.
/// </remarks>
public class SaveComponent : TavikFrameworkComponent
{
    private const int HeaderSize = 16;

    private string m_DirPath = "";

    /// <summary>The first four bytes of every binary save; scene set-up may override it.</summary>
    public int SaveFileSignature = 0x2C30560F;

    /// <summary>The current main version of the save layout; older files are refused.</summary>
    public int SaveFileMainVersion;

    /// <summary>The current sub version; older files load and are handed to the update callback.</summary>
    public int SaveFileSubVersion;

    private Action? m_SaveAction;
    private bool m_AutoSaveEnable;
    private float m_AutoSaveInterval;

    /// <summary>Real seconds since the last auto-save (or since it was enabled).</summary>
    public float TimeSinceLastAutoSave;

    /// <summary>The save folder: the protected path followed by "/Save/"; set at wake.</summary>
    public string DirPath => m_DirPath;

    /// <summary>The limits of reading a save, also applied when writing one; tests set small ones.</summary>
    internal NrbfReadOptions ReadOptions { get; set; } = NrbfReadOptions.Default;

    /// <summary>The engine's wake step: registers the component, fixes the save folder and removes unfinished saves.</summary>
    protected override void OnSceneWake()
    {
        base.OnSceneWake();
        m_DirPath = RuntimeUtilities.Path.GetProtectPath + "/Save/";
        RemoveUnfinishedSaves();
    }

    /// <summary>Does nothing: the folder is made by the first save that needs it.</summary>
    public void InitSaveFolder()
    {
    }

    /// <summary>Writes <paramref name="saveObject"/> as a binary save named <paramref name="fileName"/> (sub-folders allowed).</summary>
    /// <exception cref="ArgumentException">The name would leave the save folder or pass through a link inside it.</exception>
    /// <exception cref="NrbfException">The object graph cannot be serialized, or exceeds the reader's limits; the previous save is kept.</exception>
    /// <exception cref="IOException">The file cannot be written; the previous save is kept.</exception>
    public void BinarySave<T>(string fileName, T saveObject)
    {
        var path = ResolvePath(fileName);
        var compressed = RuntimeUtilities.Zip.Compress(Serialize(saveObject));
        var file = BuildFile(compressed);
        AtomicFile.DeleteStaleTemporaryFiles(path);
        AtomicFile.WriteAllBytes(path, file);
    }

    /// <summary>As <see cref="BinarySave{T}"/>, with compression and writing done as tasks.</summary>
    /// <remarks>The graph is serialized at once, on the calling thread; later changes to it do not reach this save.</remarks>
    public async Task BinarySaveAsync<T>(string fileName, T saveObject)
    {
        var path = ResolvePath(fileName);
        var compressed = await RuntimeUtilities.Zip.CompressAsync(Serialize(saveObject));
        var file = BuildFile(compressed);
        AtomicFile.DeleteStaleTemporaryFiles(path);
        await AtomicFile.WriteAllBytesAsync(path, file);
    }

    /// <summary>Reads the binary save <paramref name="fileName"/>.</summary>
    /// <returns>The saved object; the default when the file is missing, too old, or holds a root that is not a <typeparamref name="T"/>.</returns>
    /// <remarks>
    /// Only <typeparamref name="T"/>, what its fields reach and the standard collections of those are built.
    /// A file of an older sub version is handed with its sub version to <paramref name="saveUpdateLogic"/>, also when nothing was loaded.
    /// </remarks>
    /// <exception cref="InvalidDataException">The file is shorter than its header, its length field does not match, or its gzip is damaged.</exception>
    /// <exception cref="NrbfException">The payload is not a readable graph, names a type that may not be built, or exceeds the reader's limits (inflating stops there).</exception>
    public T? BinaryLoad<T>(string fileName, Action<T?, int>? saveUpdateLogic = null)
    {
        var path = ResolvePath(fileName);
        if (!File.Exists(path))
        {
            return default;
        }
        var data = File.ReadAllBytes(path);
        if (data.Length < HeaderSize)
        {
            throw new InvalidDataException($"Save '{fileName}' is shorter than its header.");
        }
        CheckSignature(BinaryPrimitives.ReadInt32LittleEndian(data));
        var mainVersion = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
        var subVersion = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        var length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12));
        if (mainVersion < SaveFileMainVersion)
        {
            Log.Error("本地存档太老，需要重新构建");
            return default;
        }
        if (length != data.Length - HeaderSize)
        {
            throw new InvalidDataException($"Save '{fileName}' claims {length} payload bytes but holds {data.Length - HeaderSize}.");
        }
        var payload = data[HeaderSize..];
        if (RuntimeUtilities.Zip.IsGZipHeader(payload))
        {
            try
            {
                payload = RuntimeUtilities.Zip.Decompress(payload, ReadOptions.MaxPayloadBytes);
            }
            catch (GZipContentTooLargeException exception)
            {
                // A save's size limit is the binary reader's, whether the payload was zipped or not: one error for both.
                throw new NrbfException(NrbfError.LimitExceeded, NrbfException.PayloadTooLarge(exception.MaxLength).Message, exception);
            }
        }
        var loaded = NrbfSerializer.Deserialize(payload, typeof(T), ReadOptions) is T value ? value : default;
        if (subVersion < SaveFileSubVersion)
        {
            Log.Warning("本地存档需要更新");
            saveUpdateLogic?.Invoke(loaded, subVersion);
        }
        return loaded;
    }

    /// <summary>The sub version of the binary save <paramref name="fileName"/>; -1 when there is none.</summary>
    /// <exception cref="EndOfStreamException">The file is shorter than the versions.</exception>
    public int GetBinarySaveSubVersion(string fileName)
    {
        var path = ResolvePath(fileName);
        if (!File.Exists(path))
        {
            return -1;
        }
        Span<byte> header = stackalloc byte[12];
        using (var stream = File.OpenRead(path))
        {
            stream.ReadExactly(header);
        }
        CheckSignature(BinaryPrimitives.ReadInt32LittleEndian(header));
        return BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
    }

    /// <summary>Writes the engine's JSON of <paramref name="saveObject"/> to <paramref name="fileName"/> + ".json", making folders as needed.</summary>
    public void JsonSave(string fileName, object saveObject)
    {
        var path = ResolvePath(fileName + ".json");
        var json = EngineJson.ToJson(saveObject);
        AtomicFile.DeleteStaleTemporaryFiles(path);
        AtomicFile.WriteAllText(path, json);
    }

    /// <summary>A new <paramref name="pType"/> read from the JSON save <paramref name="fileName"/>; null when there is none.</summary>
    public object? JsonLoad(string fileName, Type pType)
    {
        var path = ResolvePath(fileName + ".json");
        return File.Exists(path) ? EngineJson.FromJson(File.ReadAllText(path), pType) : null;
    }

    /// <summary>Calls <paramref name="saveAction"/> whenever more than <paramref name="autoSaveInterval"/> real seconds have passed; ignored below 10 s.</summary>
    /// <remarks>Real time: the timer runs on while the game is paused. A second call replaces the routine and interval and keeps the elapsed time.</remarks>
    public void EnableAutoSave(Action saveAction, float autoSaveInterval)
    {
        if (saveAction is null || !(autoSaveInterval >= 10f))
        {
            return;
        }
        Log.Info("开启自动保存");
        m_SaveAction = saveAction;
        m_AutoSaveInterval = autoSaveInterval;
        m_AutoSaveEnable = true;
    }

    private void OnSceneUpdate()
    {
        if (!m_AutoSaveEnable)
        {
            return;
        }
        TimeSinceLastAutoSave += GameTime.UnscaledDeltaTime;
        if (TimeSinceLastAutoSave <= m_AutoSaveInterval)
        {
            return;
        }
        Log.Info("开始自动保存");
        var started = GameTime.RealtimeSinceStartup;
        try
        {
            m_SaveAction!();
            var seconds = GameTime.RealtimeSinceStartup - started;
            Log.Info(string.Format("自动保存结束，耗时{0}秒", seconds.ToString("F1", CultureInfo.InvariantCulture)));
        }
        catch (Exception exception)
        {
            // One failed auto-save must not stop the timer; the next interval tries again.
            Log.Exception(exception, "自动保存失败");
        }
        finally
        {
            TimeSinceLastAutoSave = 0;
        }
    }

    private void CheckSignature(int signature)
    {
        if (signature != SaveFileSignature)
        {
            Log.Error("存档签名不正确");
        }
    }

    private byte[] Serialize<T>(T saveObject)
    {
        ArgumentNullException.ThrowIfNull(saveObject);
        return NrbfSerializer.Serialize(saveObject, ReadOptions);
    }

    private void RemoveUnfinishedSaves()
    {
        var removed = AtomicFile.DeleteStaleTemporaryFilesUnder(m_DirPath);
        if (removed > 0)
        {
            Log.Info($"Removed {removed} unfinished save file(s) from {m_DirPath}");
        }
    }

    private byte[] BuildFile(byte[] compressed)
    {
        var file = new byte[HeaderSize + compressed.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, SaveFileSignature);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), SaveFileMainVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), SaveFileSubVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), compressed.Length);
        compressed.CopyTo(file, HeaderSize);
        Log.Info(string.Format("存档长度:{0}", compressed.Length));
        return file;
    }

    /// <summary>The save folder + <paramref name="fileName"/>, refused when it would lie outside the save folder or pass through a link in it.</summary>
    private string ResolvePath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (m_DirPath.Length == 0)
        {
            throw new InvalidOperationException("The save component has not woken yet; call it after the scene has started.");
        }
        var full = PathContainment.Resolve(m_DirPath, fileName);
        if (Path.EndsInDirectorySeparator(full))
        {
            throw new ArgumentException($"Save name '{fileName}' names a folder; a save needs a file name.", nameof(fileName));
        }
        return full;
    }
}
