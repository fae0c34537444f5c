using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Velmora.Server.Data;

/// <summary>The backend's database, owned by the application: it goes when the application does, after the requests.</summary>
public static class DatabaseFeature
{
    public static IServiceCollection AddDatabase(this IServiceCollection services, IConfiguration configuration)
    {
        var options = DataOptions.From(configuration);
        services.AddSingleton(options);
        services.AddSingleton(s => new Database(options.Dir, s.GetRequiredService<TimeProvider>()));
        return services;
    }

    /// <summary>
    /// Creates the database or brings its schema up to date, before the application serves
    /// anything. Made here, before the server, the database is let go after the server stops.
    /// </summary>
    public static WebApplication MigrateDatabase(this WebApplication app, Action<string>? log)
    {
        foreach (var applied in app.Services.GetRequiredService<Database>().Migrate())
        {
            log?.Invoke("Database: applied " + applied);
        }
        return app;
    }
}
