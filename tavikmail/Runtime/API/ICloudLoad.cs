namespace TavikMail.Runtime;

/// <summary>Receives a single cloud save download and its progress (0 to 1, once per frame); implemented by game code.</summary>
/// <remarks>Called on the main thread.</remarks>
public interface ICloudLoad : IProgress<float>
{
    /// <summary>The transfer of the save begins.</summary>
    void OnDownloadStart();

    /// <summary>The whole save as received.</summary>
    void OnDownloadSuccess(byte[] downLoadedData);

    /// <summary>The download ended with <paramref name="code"/>, a code of the shared table.</summary>
    void OnDownloadFailed(long code);
}
