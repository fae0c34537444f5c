using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Server.Accounts;

namespace Velmora.Server.Http;

/// <summary>The bearer's own chips and XP.</summary>
public static class EconomyEndpoints
{
    internal static void MapEconomy(this IEndpointRouteBuilder routes)
    {
        routes.MapApi(ApiRoutes.UpdateInfo, withToken: true, async r =>
        {
            var chips = r.IntField("c");
            var xp = r.IntField("x");
            var upload = await r.Http.RequestServices.GetRequiredService<BalanceStore>().UploadAsync(r.UserId, chips, xp).ConfigureAwait(false);
            // Refused, the client still learns the balance to go on from.
            return upload.Accepted ? Envelope.Ok(upload.Stored) : Envelope.Fail(ResponseCodes.BALANCE_REFUSED, upload.Stored);
        });
    }
}
