namespace AnyThinkPlugin;

/// <summary>The rewarded-video close report: whether the viewer earned the reward.</summary>
public class ATAdRewardEventArgs : ATAdEventArgs
{
    public readonly bool isRewarded;

    public ATAdRewardEventArgs(string placementId, bool isRewarded, ATCallbackInfo? callbackInfo = null)
        : base(placementId, callbackInfo)
    {
        this.isRewarded = isRewarded;
    }
}
