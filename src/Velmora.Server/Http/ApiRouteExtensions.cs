using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Velmora.Protocol.Api;
using Velmora.Server.Accounts;

namespace Velmora.Server.Http;

/// <summary>
/// Maps an API route: a form POST answered with the envelope. In order: the client version, the
/// form, the bearer token (when the route takes one), then the handler. A fault the handler did not
/// expect is logged and answered with SERVER_ERROR, never with an error page or a stack trace.
/// </summary>
public static class ApiRouteExtensions
{
    /// <summary>
    /// What every API route reads: the API's options. Each feature with API routes asks for them;
    /// they are added once however many ask. Routes with a token also need the sessions of the accounts.
    /// </summary>
    public static IServiceCollection AddApiOptions(this IServiceCollection services, IConfiguration configuration)
    {
        services.TryAddSingleton(ApiOptions.From(configuration));
        return services;
    }

    public static RouteHandlerBuilder MapApi(this IEndpointRouteBuilder routes, string path, bool withToken, Func<ApiRequest, Task<IResult>> handler) =>
        routes.MapPost(path, (Delegate)((HttpContext http) => Run(http, withToken, handler)));

    public static RouteHandlerBuilder MapApi(this IEndpointRouteBuilder routes, string path, bool withToken, Func<ApiRequest, IResult> handler) =>
        routes.MapApi(path, withToken, r => Task.FromResult(handler(r)));

    private static async Task<IResult> Run(HttpContext http, bool withToken, Func<ApiRequest, Task<IResult>> handler)
    {
        var services = http.RequestServices;
        try
        {
            var api = services.GetRequiredService<ApiOptions>();
            if (IsBelowMinimum(http.Request.Headers["version"].ToString(), api.MinVersion))
            {
                return Envelope.Fail(ResponseCodes.NEED_UPDATE);
            }
            var form = await ReadForm(http).ConfigureAwait(false);
            var request = new ApiRequest(http, form);
            if (withToken)
            {
                await Authenticate(request, services.GetRequiredService<SessionStore>()).ConfigureAwait(false);
            }
            return await handler(request).ConfigureAwait(false);
        }
        catch (ApiFailure failure)
        {
            return Envelope.Fail(failure.Code);
        }
        catch (OperationCanceledException e) when (ClientForm.ClientGone(http, e))
        {
            // The client is gone: no one to answer and nothing to log.
            http.Abort();
            return Results.Empty;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmora.Api")
                .LogError(e, "{Path} failed", http.Request.Path.Value);
            return Envelope.Fail(ResponseCodes.SERVER_ERROR);
        }
    }

    /// <summary>A version text that is missing or unreadable is below any minimum.</summary>
    internal static bool IsBelowMinimum(string version, string minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum))
        {
            return false;
        }
        if (!Version.TryParse(minimum, out var min))
        {
            throw new InvalidOperationException("Api:MinVersion is not a version: " + minimum);
        }
        return !Version.TryParse(version.Trim(), out var v) || v < min;
    }

    private static async Task<IFormCollection> ReadForm(HttpContext http)
    {
        if (http.Request.HasFormContentType)
        {
            try
            {
                return await ClientForm.ReadAsync(http).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or FormatException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                // A body too large, a broken multipart body, a charset we do not decode: the client's fault.
                // The connection is not reused after a body that was not read to its end.
                if (e is IOException)
                {
                    http.Response.Headers.Connection = "close";
                }
                throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
            }
        }
        // A call without fields may come with no body at all; any other body is not a form.
        if (http.Request.ContentLength is null or 0 && string.IsNullOrEmpty(http.Request.ContentType))
        {
            return FormCollection.Empty;
        }
        throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
    }

    private static async Task Authenticate(ApiRequest request, SessionStore sessions)
    {
        var header = request.Http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var token = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
        if (token.Length == 0)
        {
            throw new ApiFailure(ResponseCodes.MISS_TOKEN);
        }
        var (state, userId) = await sessions.LookupAsync(token).ConfigureAwait(false);
        switch (state)
        {
            case SessionState.Active:
                request.UserId = userId;
                request.BearerToken = token;
                return;
            case SessionState.Replaced:
                throw new ApiFailure(ResponseCodes.LOGGED_ANOTHER_DEVICE);
            default:
                throw new ApiFailure(ResponseCodes.INVALID_TOKEN);
        }
    }
}
