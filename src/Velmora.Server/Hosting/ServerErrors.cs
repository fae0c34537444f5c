using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Hosting;

/// <summary>
/// The last word on a fault no route expected: it is logged, and the client gets a plain 500
/// without an error page or a stack trace. API routes answer their own faults in the envelope.
/// </summary>
internal static class ServerErrors
{
    public static WebApplication UseServerErrors(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
            {
                app.Logger.LogError(e, "{Path} failed", context.Request.Path.Value);
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsJsonAsync(new { error = "server error" });
            }
        });
        return app;
    }
}
