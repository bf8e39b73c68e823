using Orvane.Framework;

namespace Game.Tests;

/// <summary>The game launcher with its network-error question reachable from tests.</summary>
public sealed class TestGameLauncher : GameLauncher
{
    public Task<bool> AskNetworkErrorAsync() => HandleNetworkError();
}
