namespace AnyThinkPlugin;

/// <summary>What a plug-in report carries: the placement id, the callback information and, for splash loads, the time-out flag.</summary>
public class ATAdEventArgs : EventArgs
{
    public readonly string placementId;

    public readonly ATCallbackInfo callbackInfo;

    public readonly bool isTimeout;

    public ATAdEventArgs(string placementId, ATCallbackInfo? callbackInfo = null, bool isTimeout = false)
    {
        this.placementId = placementId;
        this.callbackInfo = callbackInfo ?? new ATCallbackInfo(placementId);
        this.isTimeout = isTimeout;
    }
}
