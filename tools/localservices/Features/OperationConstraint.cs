using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace LocalServices.Features;

/// <summary>Passes a request whose path ends with "/" and the operation name, compared exactly: "{**path:operation(sms)}".</summary>
/// <remarks>Route templates match in any case and forgive a trailing slash; the servers' operation paths do neither.</remarks>
internal sealed class OperationConstraint(string operation) : IRouteConstraint
{
    /// <summary>The constraint's name in route templates.</summary>
    public const string Name = "operation";

    private readonly string _ending = "/" + operation;

    public bool Match(HttpContext? httpContext, IRouter? route, string routeKey, RouteValueDictionary values, RouteDirection routeDirection) =>
        httpContext?.Request.Path.Value is { } path && path.EndsWith(_ending, StringComparison.Ordinal);
}
