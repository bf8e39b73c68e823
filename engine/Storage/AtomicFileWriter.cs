namespace Engine.Storage;

/// <summary>One atomic write whose content arrives in pieces (a download): the content goes to <see cref="Stream"/>, then <see cref="Commit"/> flushes it to disk and moves it over the target.</summary>
/// <remarks>
/// Made by <see cref="AtomicFile.Begin"/>. Until it ends, its temporary file is one of the writes in flight, so a
/// stale-file sweep leaves it alone. Disposing without a commit removes the temporary file and keeps the target as it
/// was. One caller at a time.
/// </remarks>
public sealed class AtomicFileWriter : IDisposable
{
    private readonly string _target;
    private readonly string _temp;
    private readonly FileStream _stream;
    private bool _ended;
    private bool _flushed;

    internal AtomicFileWriter(string target, bool useAsync)
    {
        _target = target;
        _temp = AtomicFile.BeginTemp(target);
        try
        {
            _stream = new FileStream(_temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync);
        }
        catch
        {
            AtomicFile.EndTemp(_temp);
            throw;
        }
    }

    /// <summary>The full path of the file this write replaces.</summary>
    public string TargetPath => _target;

    /// <summary>Where the new content is written; valid until the write ends. Do not dispose it.</summary>
    public Stream Stream
    {
        get
        {
            ObjectDisposedException.ThrowIf(_ended, this);
            if (_flushed)
            {
                throw new InvalidOperationException("The content was flushed to disk; only the commit is left.");
            }
            return _stream;
        }
    }

    /// <summary>Ends the content and flushes it to disk ahead of <see cref="Commit"/>, which then only moves it over the target.</summary>
    /// <remarks>For writers that order their commits under a lock: the slow part stays outside it.</remarks>
    /// <exception cref="IOException">The content could not be flushed; the target is kept and the temporary file removed.</exception>
    public void FlushToDisk()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        if (_flushed)
        {
            return;
        }
        try
        {
            AtomicFile.Step(_target, AtomicFileStep.Flush);
            _stream.Flush(flushToDisk: true);
            _flushed = true;
        }
        catch
        {
            Abort();
            throw;
        }
    }

    /// <summary>Flushes the content to disk (unless <see cref="FlushToDisk"/> did) and moves it over the target.</summary>
    /// <exception cref="IOException">The content could not be flushed or moved; the target is kept and the temporary file removed.</exception>
    /// <exception cref="UnauthorizedAccessException">The target may not be replaced; as above.</exception>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        try
        {
            if (!_flushed)
            {
                AtomicFile.Step(_target, AtomicFileStep.Flush);
                _stream.Flush(flushToDisk: true);
            }
            _stream.Dispose();
            AtomicFile.Replace(_target, _temp);
            _ended = true;
            AtomicFile.EndTemp(_temp);
        }
        catch
        {
            Abort();
            throw;
        }
    }

    /// <summary>Ends the write; without a commit the temporary file is removed and the target kept.</summary>
    public void Dispose()
    {
        if (!_ended)
        {
            Abort();
        }
    }

    // Runs while an exception may be on its way to the caller: nothing here may replace it.
    private void Abort()
    {
        _ended = true;
        try
        {
            _stream.Dispose();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The buffered rest could not be written; the file goes anyway.
        }
        AtomicFile.Abandon(_temp);
        AtomicFile.EndTemp(_temp);
    }
}
