using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Server.Http;

namespace Velmora.Server.Payments;

/// <summary>
/// The shop's payments: invoices for the catalogue's products, their checks and what they grant,
/// and, with the development provider, its payment page. Needs the accounts.
/// </summary>
public static class PaymentsFeature
{
    /// <exception cref="InvalidOperationException">Payments:Provider names no provider this backend has, or a setting cannot be used.</exception>
    public static IServiceCollection AddPayments(this IServiceCollection services, IConfiguration configuration)
    {
        var options = PaymentOptions.From(configuration);
        services.AddApiOptions(configuration);
        services.AddSingleton(options);
        services.AddSingleton<InvoiceStore>();
        switch (options.Provider.Trim().ToLowerInvariant())
        {
            case PaymentOptions.DevProvider:
                services.AddSingleton<IPaymentProvider, DevPaymentProvider>();
                break;
            default:
                throw new InvalidOperationException("Payments:Provider names no payment provider this backend has: " + options.Provider);
        }
        return services;
    }

    public static IEndpointRouteBuilder MapPayments(this IEndpointRouteBuilder routes)
    {
        routes.MapPaymentRoutes();
        if (routes.ServiceProvider.GetRequiredService<IPaymentProvider>() is DevPaymentProvider)
        {
            routes.MapDevPaymentPage();
        }
        return routes;
    }
}
