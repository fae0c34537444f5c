using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Accounts;

namespace Velmora.Server.Http;

/// <summary>The bearer's own stable.</summary>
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
            var horses = await r.Http.RequestServices.GetRequiredService<AccountStore>().HorsesAsync(r.UserId).ConfigureAwait(false)
                ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            return Envelope.Ok(new Horses { List = [.. horses] });
        });
    }
}
