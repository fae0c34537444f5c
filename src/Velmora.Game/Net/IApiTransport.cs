namespace Velmora.Game.Net;

/// <summary>
/// How the API client reaches the backend's HTTP API. A failed exchange is an answer too
/// (<see cref="ApiAnswer.None"/>), never an exception, and the caller decides when to give up by
/// cancelling: the time-out belongs to the game's clock, not to the transport. Answers may
/// complete on any thread; the caller hands them to the main thread.
/// </summary>
public interface IApiTransport
{
    /// <summary>A form-encoded POST of <paramref name="fields"/>, in their order, with <paramref name="headers"/>.</summary>
    Task<ApiAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel);

    /// <summary>A plain GET of the bytes at <paramref name="url"/>.</summary>
    Task<ApiAnswer> GetAsync(string url, CancellationToken cancel);
}
