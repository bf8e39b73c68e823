namespace LocalServices;

/// <summary>A fault to apply to the requests of one path.</summary>
/// <param name="Kind">What happens to a request.</param>
/// <param name="StatusCode">The answer's status for <see cref="FaultKind.Status"/>.</param>
/// <param name="Delay">The wait for <see cref="FaultKind.Delay"/>.</param>
/// <param name="Times">How many requests it applies to before it switches itself off; null for every request until cleared.</param>
public sealed record Fault(FaultKind Kind, int StatusCode = 500, TimeSpan Delay = default, int? Times = null)
{
    public static Fault Status(int statusCode, int? times = null) => new(FaultKind.Status, StatusCode: statusCode, Times: times);

    public static Fault Delayed(TimeSpan delay, int? times = null) => new(FaultKind.Delay, Delay: delay, Times: times);

    public static Fault Of(FaultKind kind, int? times = null) => new(kind, Times: times);

    /// <exception cref="ArgumentException">A status outside 100-599, a negative delay or a count below 1.</exception>
    internal void Validate()
    {
        if (!Enum.IsDefined(Kind))
        {
            throw new ArgumentException($"Unknown fault kind {(int)Kind}.");
        }
        if (Kind == FaultKind.Status && StatusCode is < 100 or > 599)
        {
            throw new ArgumentException($"A status fault needs a status code from 100 to 599, not {StatusCode}.");
        }
        if (Delay < TimeSpan.Zero)
        {
            throw new ArgumentException("A fault's delay cannot be negative.");
        }
        if (Times is < 1)
        {
            throw new ArgumentException("A fault's count must be at least 1 (or absent for every request).");
        }
    }
}
