using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Server.Adverts;
using Velmora.Server.Redeem;
using Velmora.Server.Security;

namespace Velmora.Server.Http;

/// <summary>The bearer takes a redeem code, or is paid for a rewarded advert it watched.</summary>
public static class RedeemEndpoints
{
    /// <summary>The claims of the advert's signed token.</summary>
    public const string AuctionId = "auctionId";

    public const string Placement = "placement";

    internal static void MapRedeemCodes(this IEndpointRouteBuilder routes) =>
        routes.MapApi(ApiRoutes.CheckRedeem, withToken: true, async r =>
            Envelope.Ok(await r.Http.RequestServices.GetRequiredService<RedeemCodes>().TakeAsync(r.UserId, r.Field("key")).ConfigureAwait(false)));

    internal static void MapRewardedAdverts(this IEndpointRouteBuilder routes)
    {
        var tokens = routes.ServiceProvider.GetRequiredService<RequestTokenReader>();
        routes.MapApi(ApiRoutes.GetChipsRvDone, withToken: true, async r =>
        {
            var claims = tokens.Read(r.Field("rvToken"));
            // The token's "value" is what the client asks; the backend pays its own figure.
            var chips = await r.Http.RequestServices.GetRequiredService<AdvertRewards>()
                .GrantAsync(r.UserId, claims.Text(AuctionId), claims.TextOrNull(Placement) ?? "").ConfigureAwait(false);
            return Envelope.Ok(chips);
        });
    }
}
