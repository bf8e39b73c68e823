using Microsoft.AspNetCore.Routing;

namespace LocalServices.Features;

/// <summary>Facts the service server tells a client: its time (the reply's "Date"), the client's address and its country.</summary>
internal sealed class ServerFactsFeature : ILocalServiceFeature
{
    private const string UnknownCountry = "unknownArea";

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context)
    {
        // The body is empty on purpose: the client reads the time from the "Date" header.
        ServiceServer.MapOperation(endpoints, "/queryServerTime", _ => new { });
        ServiceServer.MapOperation(endpoints, "/queryiplocation", IpLocation);
        ServiceServer.MapOperation(endpoints, "/queryWanIp", call => new { ip = Address(call) });
    }

    private static object IpLocation(ServiceCall call)
    {
        var ip = Address(call);
        var country = call.Seed.Countries.TryGetValue(ip, out var known) ? known : UnknownCountry;
        const long code = 0;
        return new { code, ip, country, sign = call.Sign(ServiceSigner.Pairs(("Code", code), ("Ip", ip), ("Country", country)), "ipLocationReply") };
    }

    private static string Address(ServiceCall call)
    {
        var address = call.Http.Connection.RemoteIpAddress;
        return address is null ? "" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}
