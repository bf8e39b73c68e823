using Microsoft.AspNetCore.Routing;

namespace LocalServices;

/// <summary>One feature of the local services: maps its own endpoints.</summary>
/// <remarks>
/// The host maps the features it lists, then those of <see cref="LocalServicesOptions.ExtraFeatures"/>. A feature keeps
/// no state of its own: what it changes is a service the host registers, read from <see cref="IEndpointRouteBuilder.ServiceProvider"/>.
/// </remarks>
public interface ILocalServiceFeature
{
    /// <summary>Maps the feature's endpoints; called once per host, before it starts listening.</summary>
    void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context);
}
