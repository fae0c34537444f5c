using System.Text;
using Microsoft.AspNetCore.Http;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;

namespace Velmora.Server.Http;

/// <summary>
/// The answer of every API route: {"code":N,"message":NAME,"data":...}, always HTTP 200. "data"
/// is the last member and is followed directly by the closing brace: clients cut the data text out
/// of the body by that rule.
/// </summary>
public static class Envelope
{
    public static IResult Ok<T>(T data) => new Answer(ResponseCodes.SUCCESS, WireJson.Serialize(data));

    public static IResult Fail(ResponseCodes code) => new Answer(code, "null");

    /// <summary>A refusal that tells the client what to go on with.</summary>
    public static IResult Fail<T>(ResponseCodes code, T data) => new Answer(code, WireJson.Serialize(data));

    private sealed class Answer(ResponseCodes code, string dataJson) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = StatusCodes.Status200OK;
            http.Response.ContentType = "application/json; charset=utf-8";
            return http.Response.WriteAsync(ApiEnvelope.Text(code, dataJson), Encoding.UTF8);
        }
    }
}
