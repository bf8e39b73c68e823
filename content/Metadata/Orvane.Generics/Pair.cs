namespace Orvane.Generics;

/// <summary>A pair of values, the generic type shared by the sample's ahead-of-time and hot code.</summary>
public readonly record struct Pair<TFirst, TSecond>(TFirst First, TSecond Second);
