using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using static LocalServices.Features.ServiceCodes;

namespace LocalServices.Features;

/// <summary>The statistics intake of the service server: signed batches of counts per key, summed per key as sent.</summary>
internal sealed class StatisticsFeature : ILocalServiceFeature
{
    private const long KeyLengthInvalid = 80;
    private const long CountInvalid = 81;
    private const int MaxKeyLength = 64;
    private const long MaxCount = 100_000_000;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context) =>
        ServiceServer.MapOperation(endpoints, "/uploadstatistics", Upload);

    private static object Upload(ServiceCall call)
    {
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        if (call.Member("info") is { ValueKind: JsonValueKind.Object } info)
        {
            foreach (var entry in info.EnumerateObject())
            {
                if (entry.Name.Length is 0 or > MaxKeyLength)
                {
                    return new { code = KeyLengthInvalid, msg = "key" };
                }
                if (!entry.Value.TryGetInt64(out var count) || count < 1 || count > MaxCount * 1000)
                {
                    return new { code = CountInvalid, msg = "count" };
                }
                counts[entry.Name] = counts.GetValueOrDefault(entry.Name) + count;
            }
        }
        if (!call.SignedWith(Text(counts), "statistics"))
        {
            return new { code = SignatureFailed, msg = "sign" };
        }
        if (call.Seed.Play.StatisticsReplyCode is { } fixedCode)
        {
            return new { code = fixedCode, msg = "fixed" };
        }
        foreach (var (key, count) in counts)
        {
            call.State.Play.Statistics[key] = call.State.Play.Statistics.GetValueOrDefault(key) + count;
        }
        call.State.Play.StatisticsSends.Add(counts);
        return new { code = Success, msg = "" };
    }

    // The keys in the invariant culture's order, each as "Key=k&Count=n", nothing between; the pairs' "&key=" closes it.
    private static string Text(Dictionary<string, long> counts)
    {
        var text = new StringBuilder();
        foreach (var key in counts.Keys.Order(StringComparer.InvariantCulture))
        {
            text.Append("Key=").Append(key).Append("&Count=").Append(counts[key].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
