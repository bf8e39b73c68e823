using Engine.Loop;

namespace Engine.Mathematics;

/// <summary>The engine's own random source for floats, separate from any generator of the game's code.</summary>
/// <remarks>
/// Main thread only, like the rest of the engine's scene-side services. The source belongs to the running
/// <see cref="EngineRuntime"/> (seeded by <see cref="EngineOptions.RandomSeed"/>), so a reseed never outlives its run.
/// </remarks>
public static class EngineRandom
{
    // 2^24 steps: every step is exactly representable as a float fraction, and both ends are reachable.
    private const int Steps = 1 << 24;

    private static EngineRuntime Runtime =>
        EngineRuntime.Current ?? throw new InvalidOperationException("The engine's random source belongs to a running engine; start one with EngineRuntime.Start first.");

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static float Range(float min, float max)
    {
        var step = Runtime.Random.Next(Steps + 1);
        if (step == Steps)
        {
            return max;
        }
        var value = min + ((max - min) * (step / (float)Steps));
        // Rounding must not step outside the range.
        return System.Math.Clamp(value, System.Math.Min(min, max), System.Math.Max(min, max));
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>Restarts the running engine's source from <paramref name="seed"/>, so its draws repeat.</summary>
    public static void Reseed(int seed) => Runtime.Random = new System.Random(seed);
}
