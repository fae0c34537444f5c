using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Server.Adverts;
using Velmora.Server.Http;

namespace Velmora.Server.Redeem;

/// <summary>Rewards outside the races: redeem codes and rewarded adverts. Needs the accounts and the database.</summary>
public static class RedeemFeature
{
    /// <exception cref="InvalidOperationException">A setting of the adverts is out of range.</exception>
    public static IServiceCollection AddRedeem(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddApiOptions(configuration);
        services.AddSingleton(AdvertOptions.From(configuration));
        services.AddSingleton<RedeemCodes>();
        services.AddSingleton<AdvertRewards>();
        return services;
    }

    public static IEndpointRouteBuilder MapRedeem(this IEndpointRouteBuilder routes)
    {
        routes.MapRedeemCodes();
        routes.MapRewardedAdverts();
        return routes;
    }
}
