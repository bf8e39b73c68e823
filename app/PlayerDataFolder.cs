using Engine.Logging;

namespace Player;

/// <summary>The data folder of one player run: checked, locked against a second player, with the run's log file.</summary>
/// <remarks>The lock is a file opened for exclusive use, so it ends with the process however the process ends.</remarks>
internal sealed class PlayerDataFolder : IDisposable
{
    public const string LockFileName = "player.lock";

    private readonly FileStream _lock;

    private PlayerDataFolder(string path, FileStream lockFile, FileLogSink log)
    {
        Path = path;
        _lock = lockFile;
        Log = log;
    }

    /// <summary>The folder, absolute.</summary>
    public string Path { get; }

    /// <summary>Logs/player.log in the folder; the previous run's log is kept as Logs/player.prev.log.</summary>
    /// <remarks>A log file that cannot be opened is said once on standard error, and the run goes on without it (<see cref="FileLogSink.IsWriting"/> false).</remarks>
    public FileLogSink Log { get; }

    /// <summary>Where to read this run's log, for a line on standard error: the log file, or standard output once there is no file.</summary>
    public string LogPlace => Log.IsWriting ? Log.Path : "the log on standard output";

    /// <summary>Creates the folder when missing, takes its lock, keeps the last log and opens a new one.</summary>
    /// <exception cref="PlayerStartException">The folder is a file, cannot be created or written, its lock file is a folder, or another player uses it.</exception>
    public static PlayerDataFolder Open(string path)
    {
        var full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
        if (File.Exists(full))
        {
            throw new PlayerStartException($"The data folder {full} is a file, not a folder.");
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new PlayerStartException($"The data folder {full} cannot be created: {Cause(exception)}", exception);
        }
        var lockFile = TakeLock(full);
        try
        {
            return new PlayerDataFolder(full, lockFile, OpenLog(full));
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        _lock.Dispose();
    }

    private static FileStream TakeLock(string folder)
    {
        var path = System.IO.Path.Combine(folder, LockFileName);
        if (Directory.Exists(path))
        {
            throw new PlayerStartException($"The lock file {path} is a folder, not a file.");
        }
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new PlayerStartException($"The data folder {folder} cannot be written: {Cause(exception)}", exception);
        }
        catch (IOException exception) when (IsSharingViolation(exception))
        {
            throw new PlayerStartException($"The data folder {folder} is in use by another player.", exception);
        }
        catch (IOException exception)
        {
            throw new PlayerStartException($"The data folder {folder} cannot be written: {Cause(exception)}", exception);
        }
    }

    // A log that cannot be opened never stops the player: the sink says so once and the run goes on without it.
    private static FileLogSink OpenLog(string folder)
    {
        var logs = System.IO.Path.Combine(folder, "Logs");
        return FileLogSink.Open(System.IO.Path.Combine(logs, "player.log"), System.IO.Path.Combine(logs, "player.prev.log"));
    }

    // A lock held elsewhere: on Linux the runtime's flock fails with EWOULDBLOCK (11); Windows reports a sharing violation (32).
    private static bool IsSharingViolation(IOException exception) => exception.HResult == 11 || (exception.HResult & 0xFFFF) == 32;

    private static string Cause(Exception exception) =>
        exception is UnauthorizedAccessException ? "permission denied." : exception.Message;
}
