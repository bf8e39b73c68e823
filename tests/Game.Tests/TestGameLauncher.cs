using Orvane.Framework;

namespace Game.Tests;

/// <summary>The game launcher with its network-error question reachable from tests.</summary>
public sealed class TestGameLauncher : GameLauncher
{
    public Task<bool> AskNetworkErrorAsync() => HandleNetworkError();

    /// <summary>Stands for the update check's report of why it failed.</summary>
    public Tavik.Framework.Runtime.UpdateFailure? Failure
    {
        set => LastUpdateFailure = value;
    }
}
