namespace AnyThinkPlugin;

/// <summary>A failure report: the network's error code and message beside the placement id.</summary>
public class ATAdErrorEventArgs : ATAdEventArgs
{
    public readonly string errorCode;

    public readonly string errorMessage;

    public ATAdErrorEventArgs(string placementId, string errorCode, string errorMessage, ATCallbackInfo? callbackInfo = null)
        : base(placementId, callbackInfo)
    {
        this.errorCode = errorCode;
        this.errorMessage = errorMessage;
    }
}
