using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Server.Http;
using Velmora.Server.Security;

namespace Velmora.Server.Accounts;

/// <summary>
/// Accounts and their sessions: the sign-ins (each with a signed request token) and the account's
/// own routes: its settings, its chips, XP and lives, its horses. Needs the database.
/// </summary>
public static class AccountsFeature
{
    /// <exception cref="InvalidOperationException">The signing key is missing, or a setting is out of range.</exception>
    public static IServiceCollection AddAccounts(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddApiOptions(configuration);
        services.AddSingleton(SecurityOptions.From(configuration));
        services.AddSingleton(AccountOptions.From(configuration));
        services.AddSingleton<RequestTokenReader>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<BalanceStore>();
        services.AddSingleton<HearthStore>();
        return services;
    }

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder routes)
    {
        routes.MapAuth();
        routes.MapUsers();
        routes.MapEconomy();
        routes.MapHorses();
        return routes;
    }
}
