namespace Engine.Storage;

/// <summary>The steps of an atomic write, in order; see <see cref="AtomicFile"/>.</summary>
internal enum AtomicFileStep
{
    /// <summary>The temporary file exists and is empty; the content is about to be written.</summary>
    Write,

    /// <summary>The content is written; it is about to be flushed to disk.</summary>
    Flush,

    /// <summary>The temporary file is complete; it is about to replace the target.</summary>
    Move,
}
