using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Server.Accounts;

namespace Velmora.Server.Http;

/// <summary>The bearer's own chips and XP, and the lives the backend gives back to it.</summary>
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

        routes.MapApi(ApiRoutes.LostHearth, withToken: true, async r =>
            await Hearths(r).ReportLossAsync(r.UserId).ConfigureAwait(false)
                ? Envelope.Ok("done")
                : Envelope.Fail(ResponseCodes.USER_NOT_FOUND));

        routes.MapApi(ApiRoutes.CheckHearth, withToken: true, async r =>
        {
            // The field names the account the client means; only the bearer's own is answered.
            if (ApiRequest.ParseUserId(r.Field("user_id")) != r.UserId)
            {
                throw new ApiFailure(ResponseCodes.INVALID_USER);
            }
            return Envelope.Ok(await Hearths(r).CheckAsync(r.UserId).ConfigureAwait(false));
        });
    }

    private static HearthStore Hearths(ApiRequest r) => r.Http.RequestServices.GetRequiredService<HearthStore>();
}
