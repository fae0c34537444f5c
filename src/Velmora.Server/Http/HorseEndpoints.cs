using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Rules.Stable;
using Velmora.Server.Accounts;

namespace Velmora.Server.Http;

/// <summary>
/// The bearer's own stable: reading it, buying a horse, renaming and selling one. Only the bearer's
/// horses are ever touched; the prices are the backend's, whatever the client believes them to be.
/// </summary>
public static class HorseEndpoints
{
    internal static void MapHorses(this IEndpointRouteBuilder routes)
    {
        routes.MapApi(ApiRoutes.GetHorsesByUserId, withToken: true, async r =>
        {
            if (ApiRequest.ParseUserId(r.Field("user_id")) != r.UserId)
            {
                throw new ApiFailure(ResponseCodes.INVALID_USER);
            }
            var horses = await Accounts(r).HorsesAsync(r.UserId).ConfigureAwait(false)
                ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            return Envelope.Ok(new Horses { List = [.. horses] });
        });

        routes.MapApi(ApiRoutes.InsertHorse, withToken: true, async r =>
        {
            var name = Name(r);
            var age = r.IntField("age");
            var zus = r.IntField("zus");
            if (!HorsePrices.IsAge(age) || !HorsePrices.IsCoat(zus))
            {
                throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
            }
            var horse = await Accounts(r).InsertHorseAsync(Balances(r), r.UserId, name, age, zus).ConfigureAwait(false);
            return Envelope.Ok(horse);
        });

        routes.MapApi(ApiRoutes.UpdateHorseNameById, withToken: true, async r =>
        {
            var id = r.IntField("id");
            var name = Name(r);
            return await Accounts(r).RenameHorseAsync(r.UserId, id, name).ConfigureAwait(false)
                ? Envelope.Ok("done")
                : Envelope.Fail(ResponseCodes.INVALID_USER);
        });

        routes.MapApi(ApiRoutes.DeleteHorseById, withToken: true, async r =>
        {
            var id = r.IntField("id");
            return Envelope.Ok(await Accounts(r).SellHorseAsync(Balances(r), r.UserId, id).ConfigureAwait(false));
        });
    }

    /// <summary>The "name" field as it is stored; INVALID_SCHEMA when it is not a horse name.</summary>
    private static string Name(ApiRequest r) => HorseNameRule.Clean(r.Field("name")) ?? throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);

    private static AccountStore Accounts(ApiRequest r) => r.Http.RequestServices.GetRequiredService<AccountStore>();

    private static BalanceStore Balances(ApiRequest r) => r.Http.RequestServices.GetRequiredService<BalanceStore>();
}
