using Velmora.Protocol.Api;

namespace Velmora.Server.Http;

/// <summary>Ends a request with a result code; the route wrapper turns it into the envelope.</summary>
public sealed class ApiFailure(ResponseCodes code) : Exception(code.ToString())
{
    public ResponseCodes Code { get; } = code;
}
