using System.Globalization;

/// <summary>A row judged on how much ours adds to its reference ("+0.3 ms" against "≤ +1 ms"), printed in the shared row format.</summary>
/// <remarks>The difference stands in the ratio column; like every row, it is judged on the figure as printed.</remarks>
internal static class DifferenceRow
{
    public static void AtMost(string work, double ours, double reference, string unit, double limit)
    {
        var shown = Signed(ours - reference);
        var met = double.Parse(shown, CultureInfo.InvariantCulture) <= limit;
        var fields = new[]
        {
            work, BenchReport.Quantity(ours, unit), BenchReport.Quantity(reference, unit), shown + " " + unit,
            "≤ " + Signed(limit) + " " + unit, met ? "yes" : "no",
        };
        Console.WriteLine(BenchReport.Prefix + string.Join('|', fields.Select(f => f.Replace('|', '/'))));
    }

    private static string Signed(double value)
    {
        var text = BenchReport.Quantity(Math.Abs(value), "");
        return (value < 0 && text != "0" ? "-" : "+") + text;
    }
}
