using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Velmora.Server.Identity;

/// <summary>
/// Who confirms the social sign-ins: the real services named in the settings, or else the
/// development provider, whose own routes are served only where the settings allow it.
/// </summary>
public static class IdentityFeature
{
    private static readonly TimeSpan s_providerTimeout = TimeSpan.FromSeconds(10);

    /// <exception cref="InvalidOperationException">A setting cannot be used.</exception>
    public static IServiceCollection AddIdentityProvider(this IServiceCollection services, IConfiguration configuration)
    {
        var options = IdentityOptions.From(configuration);
        services.AddSingleton(options);
        // Only for the providers' answers; a provider that is slow to answer fails the sign-in rather than holding it.
        services.AddSingleton(_ => new HttpClient { Timeout = s_providerTimeout });
        services.AddSingleton<DevIdentityProvider>();
        services.AddSingleton<IFacebookVerifier>(s => options.GraphUrl.Length > 0
            ? new GraphApiVerifier(s.GetRequiredService<HttpClient>(), options.GraphUrl)
            : s.GetRequiredService<DevIdentityProvider>());
        services.AddSingleton<IAppleKeySource>(s => options.AppleKeysUrl.Length > 0
            ? new JwksKeySource(s.GetRequiredService<HttpClient>(), options.AppleKeysUrl, s.GetRequiredService<TimeProvider>())
            : s.GetRequiredService<DevIdentityProvider>());
        services.AddSingleton<AppleTokenVerifier>();
        return services;
    }

    public static IEndpointRouteBuilder MapIdentityProvider(this IEndpointRouteBuilder routes)
    {
        if (routes.ServiceProvider.GetRequiredService<IdentityOptions>().DevProvider)
        {
            routes.MapDevIdentity();
        }
        return routes;
    }
}
