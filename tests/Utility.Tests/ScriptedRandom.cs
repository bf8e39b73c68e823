namespace Utility.Tests;

/// <summary>A generator that hands out scripted draws and checks the bound asked for; any other draw fails the test.</summary>
internal sealed class ScriptedRandom : System.Random
{
    private readonly Queue<(int Bound, int Value)> _draws = new();

    /// <summary>Next(<paramref name="bound"/>) gives <paramref name="value"/>.</summary>
    public ScriptedRandom Then(int bound, int value)
    {
        _draws.Enqueue((bound, value));
        return this;
    }

    public int Remaining => _draws.Count;

    public override int Next(int maxValue)
    {
        if (!_draws.TryDequeue(out var draw))
        {
            throw new InvalidOperationException($"Unexpected draw below {maxValue}.");
        }
        Assert.Equal(draw.Bound, maxValue);
        return draw.Value;
    }

    public override int Next() => throw new InvalidOperationException("Unexpected draw.");

    public override int Next(int minValue, int maxValue) => throw new InvalidOperationException("Unexpected draw.");

    public override double NextDouble() => throw new InvalidOperationException("Unexpected draw.");

    public override long NextInt64(long maxValue) => throw new InvalidOperationException("Unexpected draw.");
}
