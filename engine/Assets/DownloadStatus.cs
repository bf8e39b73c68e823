namespace Engine.Assets;

/// <summary>Progress of a download: bytes in all, bytes so far, and whether it is done.</summary>
public struct DownloadStatus
{
    public long TotalBytes;

    public long DownloadedBytes;

    public bool IsDone;

    /// <summary>Downloaded over total, 0 when the total is unknown.</summary>
    public readonly float Percent => TotalBytes > 0 ? (float)DownloadedBytes / TotalBytes : (IsDone ? 1f : 0f);
}
