using System.Text;

namespace Engine.Logging;

/// <summary>Appends log lines to a UTF-8 file, flushed per line so a crash keeps what came before it.</summary>
/// <remarks>
/// A sink never ends the process: when the file can no longer be written (a full disk, a removed drive) it says so
/// once on the error output and goes on without the file.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _errorOutput;
    private StreamWriter? _writer;
    private bool _failed;

    /// <summary>Creates (or empties) the log file at <paramref name="path"/>, first moving an existing one to <paramref name="previousPath"/> when given.</summary>
    /// <param name="path">The log file; its folder is created when missing.</param>
    /// <param name="previousPath">Where the last run's log is kept; it replaces what was there. When the last log cannot be moved there (the name is taken by a folder), this run's lines are appended to it instead, so no log is lost.</param>
    /// <param name="errorOutput">Where a write failure is reported; standard error when null.</param>
    /// <exception cref="IOException">The folder or the file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public FileLogSink(string path, string? previousPath = null, TextWriter? errorOutput = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        _errorOutput = errorOutput ?? Console.Error;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var mode = FileMode.Create;
        if (previousPath is not null && File.Exists(path))
        {
            try
            {
                File.Move(path, previousPath, overwrite: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                var cause = Directory.Exists(previousPath) ? "it is a folder" : exception.Message;
                WriteError($"The previous log cannot be kept as {previousPath} ({cause}); this run's log is appended to {path}.");
                mode = FileMode.Append;
            }
        }
        _writer = Open(new FileStream(path, mode, FileAccess.Write, FileShare.Read));
    }

    private FileLogSink(string path, TextWriter errorOutput)
    {
        Path = path;
        _errorOutput = errorOutput;
    }

    /// <summary>Like the constructor, but a log file that cannot be created is said once on the error output and the sink then drops every line.</summary>
    /// <remarks>For a process that must run on without its log file (its folder is gone, the name is taken by a folder).</remarks>
    public static FileLogSink Open(string path, string? previousPath = null, TextWriter? errorOutput = null)
    {
        try
        {
            return new FileLogSink(path, previousPath, errorOutput);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            var sink = new FileLogSink(path, errorOutput ?? Console.Error);
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
            sink.Report(Directory.Exists(path) ? "it is a folder" : File.Exists(folder) ? $"its folder {folder} is a file" : exception.Message);
            return sink;
        }
    }

    /// <summary>Writes the log to an open stream (a pipe, a device); <paramref name="name"/> names it in a failure report.</summary>
    public FileLogSink(Stream stream, string name, TextWriter? errorOutput = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Path = name;
        _errorOutput = errorOutput ?? Console.Error;
        _writer = Open(stream);
    }

    public string Path { get; }

    /// <summary>False once a write failed; the sink then drops every line.</summary>
    public bool IsWriting => _writer is not null;

    public void Write(in LogEntry entry)
    {
        if (_writer is null)
        {
            return;
        }
        try
        {
            _writer.WriteLine(entry.Format());
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(exception);
        }
    }

    public void Dispose()
    {
        var writer = _writer;
        _writer = null;
        if (writer is null)
        {
            return;
        }
        try
        {
            writer.Dispose();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Report(exception.Message);
        }
    }

    private static StreamWriter Open(Stream stream) => new(stream, new UTF8Encoding(false)) { AutoFlush = true };

    private void Fail(Exception exception)
    {
        var writer = _writer;
        _writer = null;
        Report(exception.Message);
        try
        {
            writer?.Dispose();
        }
        catch (Exception disposeFailure) when (disposeFailure is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The same failure again while flushing what was left; it is reported already.
        }
    }

    private void Report(string cause)
    {
        if (_failed)
        {
            return;
        }
        _failed = true;
        WriteError($"The log file {Path} cannot be written ({cause}); the log goes on without it.");
    }

    private void WriteError(string line)
    {
        try
        {
            _errorOutput.WriteLine(line);
        }
        catch (IOException)
        {
            // Standard error is gone too; there is nowhere left to say it.
        }
    }
}
