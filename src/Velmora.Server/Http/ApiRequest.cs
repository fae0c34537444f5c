using Microsoft.AspNetCore.Http;
using Velmora.Protocol.Api;

namespace Velmora.Server.Http;

/// <summary>One API call as a route handler sees it: its form fields and, on routes with a token, its account.</summary>
public sealed class ApiRequest(HttpContext http, IFormCollection form)
{
    /// <summary>Form fields longer than this are refused: no field of the API needs more.</summary>
    public const int MaxFieldLength = 8192;

    public HttpContext Http { get; } = http;

    /// <summary>The account of the bearer token (routes with a token only).</summary>
    public long UserId { get; internal set; }

    /// <summary>The bearer token as sent (routes with a token only).</summary>
    public string BearerToken { get; internal set; } = "";

    /// <summary>A field that must be present; otherwise INVALID_SCHEMA.</summary>
    public string Field(string name) => FieldOrNull(name) ?? throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);

    public string? FieldOrNull(string name)
    {
        if (!form.TryGetValue(name, out var values) || values.Count != 1)
        {
            return null;
        }
        var value = values[0] ?? "";
        if (value.Length > MaxFieldLength)
        {
            throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);
        }
        return value;
    }

    /// <summary>A field holding a whole number in the range of an int; otherwise INVALID_SCHEMA.</summary>
    public int IntField(string name) =>
        int.TryParse(Field(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ApiFailure(ResponseCodes.INVALID_SCHEMA);

    /// <summary>A user id as text: decimal digits of a positive 64-bit number; null when it is not one.</summary>
    public static long? ParseUserId(string? text) =>
        text is { Length: > 0 and <= 18 } && text.All(char.IsAsciiDigit) && long.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0
            ? id
            : null;
}
