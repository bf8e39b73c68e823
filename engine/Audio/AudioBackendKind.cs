namespace Engine.Audio;

/// <summary>Which audio back end an engine run starts with.</summary>
public enum AudioBackendKind
{
    /// <summary>No sound device is touched; sources keep their timing from their clips' decoded durations.</summary>
    Silent,
    /// <summary>The sound device through Raylib when it opens, else the silent back end (with one log line).</summary>
    Auto,
}
