namespace Orvane.Game;

/// <summary>The player's coins while the game runs: the ad reward adds to them, the shop spends them, a loaded save replaces them.</summary>
/// <remarks>Main thread only; lives as long as the loaded game code.</remarks>
public static class Wallet
{
    /// <summary>The coins a new game starts with.</summary>
    public const int StartCoins = 100;

    public static int Coins { get; private set; } = StartCoins;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="coins"/> is negative.</exception>
    public static void Add(int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        Coins = checked(Coins + coins);
    }

    /// <summary>Takes <paramref name="coins"/> away when there are that many.</summary>
    /// <returns>False, with the coins unchanged, when there are fewer.</returns>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="coins"/> is negative.</exception>
    public static bool TrySpend(int coins)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(coins);
        if (Coins < coins)
        {
            return false;
        }
        Coins -= coins;
        return true;
    }

    /// <summary>Replaces the coins, as a loaded save does; a negative count (a damaged save) counts as none.</summary>
    public static void Set(int coins) => Coins = Math.Max(0, coins);
}
