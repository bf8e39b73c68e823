namespace Orvane.Game;

/// <summary>The sample's game save: what the save screen writes as a binary save and reads back.</summary>
[Serializable]
public sealed class Progress
{
    public int Coins;

    public double PlaySeconds;
}
