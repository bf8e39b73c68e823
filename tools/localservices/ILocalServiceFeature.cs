using Microsoft.AspNetCore.Routing;

namespace LocalServices;

/// <summary>One feature of the local services: maps its own endpoints.</summary>
/// <remarks>
/// Every non-abstract implementation in this assembly with a parameterless constructor is found and mapped when the
/// host starts, so a feature is added by adding its file; the host's core never lists endpoints.
/// </remarks>
public interface ILocalServiceFeature
{
    /// <summary>Maps the feature's endpoints; called once per host, before it starts listening.</summary>
    void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context);
}
