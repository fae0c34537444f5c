namespace Velmora.Server.Security;

/// <summary>Reads the API's signed request tokens with the shared key, against the backend's clock.</summary>
public sealed class RequestTokenReader(SecurityOptions options, TimeProvider clock)
{
    /// <inheritdoc cref="RequestToken.Verify"/>
    public RequestToken Read(string token) =>
        RequestToken.Verify(token, options.SigningKey, clock.GetUtcNow(), options.TokenMaxAge, options.TokenSkew);
}
