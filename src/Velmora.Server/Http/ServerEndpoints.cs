/*
 * Adds two token-free API routes to the router: the clock's time as Unix seconds in text, and the
 * production host, both taken from objects the caller passes in.
 */
using Microsoft.AspNetCore.Routing;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Hosting;

namespace Velmora.Server.Http;

/// <summary>The server's clock and the production host the clients discover.</summary>
public static class ServerEndpoints
{
    public static void MapServerInfo(this IEndpointRouteBuilder routes, ServerSettings settings, TimeProvider clock)
    {
        routes.MapApi(ApiRoutes.GetTime, withToken: false, _ => Envelope.Ok(new TimeResponce
        {
            Time = clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
        }));

        // The lambda captures settings, so ProdHost is read at each request.
        routes.MapApi(ApiRoutes.GetProdUrl, withToken: false, _ => Envelope.Ok(settings.ProdHost));
    }
}
