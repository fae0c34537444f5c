/*
 * Registers the API options and maps a health check plus two token-free routes for the clock's
 * time and the production host. MapServerInfo resolves its clock and options once, while mapping,
 * and the handlers reuse them.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;

namespace Velmora.Server.Http;

/// <summary>What clients ask before anything else: is the backend up, its clock, and the production host.</summary>
public static class ServerInfoFeature
{
    public static IServiceCollection AddServerInfo(this IServiceCollection services, IConfiguration configuration) =>
        services.AddApiOptions(configuration);

    public static IEndpointRouteBuilder MapServerInfo(this IEndpointRouteBuilder routes)
    {
        // GetRequiredService throws when nothing is registered, so a missing TimeProvider or
        // ApiOptions stops the mapping instead of failing a later request.
        var clock = routes.ServiceProvider.GetRequiredService<TimeProvider>();
        var prodHost = routes.ServiceProvider.GetRequiredService<ApiOptions>().ProdHost;

        // Mapped directly, so the answer is the bare text, without the envelope.
        routes.MapGet("/health", () => "ok");

        routes.MapApi(ApiRoutes.GetTime, withToken: false, _ => Envelope.Ok(new TimeResponce
        {
            Time = clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
        }));

        routes.MapApi(ApiRoutes.GetProdUrl, withToken: false, _ => Envelope.Ok(prodHost));
        return routes;
    }
}
