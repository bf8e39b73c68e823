namespace TavikMail.Runtime;

/// <summary>Receives the outcome of phone verification; implemented by game code.</summary>
/// <remarks>Called on the main thread.</remarks>
public interface ISMSCheck
{
    /// <summary>The text-message request ended; <paramref name="code"/> is a code of the shared table.</summary>
    void OnSmsRequestDone(bool isSuccess, long code, string errMsg);

    /// <summary>The verification-code check ended; <paramref name="code"/> is a code of the shared table.</summary>
    void OnSmsCheckDone(bool isSuccess, long code, string errMsg);
}
