using System.Globalization;

/// <summary>
/// Writes the machine-readable rows bench/run collects, one line per measure beside the bench's own text:
/// "BENCH|work|ours|reference|ratio|target|met" (met is "yes", "no" or "-" where there is no target).
/// </summary>
/// <remarks>Whether a target is met is judged on the figure as printed, so a row never reads "1.50, ≤ 1.5, no".</remarks>
internal static class BenchReport
{
    public const string Prefix = "BENCH|";

    /// <summary>A measure against its reference; the target is <paramref name="ratio"/> (ours / reference unless given) at most <paramref name="limit"/>.</summary>
    public static void Ratio(string work, double ours, double reference, string unit, double limit, double? ratio = null)
    {
        var value = Round(ratio ?? ours / reference);
        Write(work, Quantity(ours, unit), Quantity(reference, unit), Number(value), "≤ " + Number(limit), Met(value <= limit));
    }

    /// <summary>A figure with a ceiling of its own (a time budget, bytes that must be 0); the reference, if any, is only shown.</summary>
    public static void AtMost(string work, double ours, string unit, double limit, string reference = "-")
    {
        var shown = Round(ours);
        var target = limit == 0 ? "0 " + unit : "≤ " + Quantity(limit, unit);
        Write(work, Quantity(ours, unit), reference, "-", target, Met(shown <= limit));
    }

    /// <summary>A measure beside its reference with no target: the ratio is printed for the record.</summary>
    public static void Compare(string work, double ours, double reference, string unit) =>
        Write(work, Quantity(ours, unit), Quantity(reference, unit), Number(Round(ours / reference)), "-", "-");

    /// <summary>A figure printed for the record, with no reference and no target.</summary>
    public static void Figure(string work, double ours, string unit) =>
        Write(work, Quantity(ours, unit), "-", "-", "-", "-");

    /// <summary>A measure that could not be taken this run: the row says why and counts as not met.</summary>
    public static void Missing(string work, string why, string target) =>
        Write(work, "not measured: " + why, "-", "-", target, "no");

    /// <summary>A figure in its unit, with as many decimals as its size needs ("12.3 ms", "0.52 ms", "317 ms").</summary>
    public static string Quantity(double value, string unit) => unit.Length == 0 ? Number(value) : Number(value) + " " + unit;

    private static string Number(double value)
    {
        var magnitude = Math.Abs(value);
        var format = magnitude >= 100 || value == Math.Floor(value) ? "0" : magnitude >= 10 ? "0.0" : magnitude >= 0.01 ? "0.##" : "0.####";
        return value.ToString(format, CultureInfo.InvariantCulture);
    }

    private static double Round(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value))
        {
            return value;
        }
        return double.Parse(Number(value), CultureInfo.InvariantCulture);
    }

    private static string Met(bool met) => met ? "yes" : "no";

    private static void Write(string work, string ours, string reference, string ratio, string target, string met) =>
        Console.WriteLine(Prefix + string.Join('|', new[] { work, ours, reference, ratio, target, met }.Select(f => f.Replace('|', '/'))));
}
