namespace Engine.Mathematics;

/// <summary>The engine's own random source for floats, separate from any generator of the game's code.</summary>
/// <remarks>Main thread only, like the rest of the engine's scene-side services.</remarks>
public static class EngineRandom
{
    // 2^24 steps: every step is exactly representable as a float fraction, and both ends are reachable.
    private const int Steps = 1 << 24;

    private static System.Random s_source = new();

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        var step = s_source.Next(Steps + 1);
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

    /// <summary>Restarts the source from <paramref name="seed"/>, so its draws repeat.</summary>
    public static void Reseed(int seed) => s_source = new System.Random(seed);
}
