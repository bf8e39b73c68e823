using Microsoft.AspNetCore.Routing;

namespace LocalServices;

/// <summary>One feature of the local services: maps its own endpoints.</summary>
/// <remarks>
/// The host maps the features it lists, then those of <see cref="LocalServicesOptions.ExtraFeatures"/>. A feature keeps
/// no state of its own: what it changes is a service the host registers, read from <see cref="IEndpointRouteBuilder.ServiceProvider"/>.
/// </remarks>
public interface ILocalServiceFeature
{
    /// <summary>Maps the feature's endpoints into the host's whole route table, once per host, before its start returns (while it may already listen).</summary>
    /// <remarks>The features a client's start uses are also mapped into the table served while the whole one is built, so this may be called twice.</remarks>
    void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context);
}
