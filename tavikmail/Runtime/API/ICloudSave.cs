namespace TavikMail.Runtime;

/// <summary>Receives the outcome of a cloud save upload; implemented by game code.</summary>
/// <remarks>Called on the main thread. <see cref="OnUploadStart"/> is always followed by exactly one of the other two.</remarks>
public interface ICloudSave
{
    /// <summary>The server accepted the upload; the transfer begins.</summary>
    void OnUploadStart();

    /// <summary>The file is in object storage.</summary>
    void OnUploadSuccess();

    /// <summary>The upload ended with <paramref name="code"/>, a code of the shared table.</summary>
    void OnUploadFailed(long code);
}
