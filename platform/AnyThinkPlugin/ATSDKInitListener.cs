namespace AnyThinkPlugin;

/// <summary>Receives the SDK start-up result, on a plug-in thread.</summary>
public interface ATSDKInitListener
{
    void initSuccess();

    void initFail(string message);
}
