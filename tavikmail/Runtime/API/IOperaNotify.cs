using TavikMail.Runtime.Data;

namespace TavikMail.Runtime;

/// <summary>What the works system tells game code; implemented by hot-update code.</summary>
/// <remarks>Runs on the main thread.</remarks>
public interface IOperaNotify
{
    /// <summary>The end of <c>InitOperaSystem</c>.</summary>
    void OnInitOperaDone(bool isSuccess);

    /// <summary>The works poll brought actions; raised before they are stored.</summary>
    /// <param name="newActions">The new actions.</param>
    /// <param name="preRewardTime">The stored highest reward time.</param>
    /// <param name="newRewardTime">The reply's mark.</param>
    void OnOperaActionReceived(List<OperaInteractInfo> newActions, long preRewardTime, long newRewardTime);
}
