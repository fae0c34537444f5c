using Microsoft.AspNetCore.Http;

namespace Velmora.Server.Http;

/// <summary>Reads a request's form the same way on every route that takes one.</summary>
internal static class ClientForm
{
    /// <summary>
    /// The form of the request. A client that breaks off its body (a reset, or a body ended short of
    /// its length) is gone or will not read an answer: its connection is dropped and this throws
    /// <see cref="OperationCanceledException"/>, which the callers end quietly. Any other fault of the
    /// body (too large, a broken multipart body, a charset not read here) reaches the caller to answer.
    /// </summary>
    public static async Task<IFormCollection> ReadAsync(HttpContext http)
    {
        // Through a plain stream rather than the server's body pipe: the form reader can leave the pipe
        // with a read outstanding when the client breaks off, and the server then fails on that
        // connection's next read and logs it as its own fault.
        http.Request.Body = new ReadOnlyBodyStream(http.Request.Body);
        try
        {
            // No cancellation token: a read cancelled half-way can leave the pipe behind the stream with a
            // read outstanding; a client that goes away ends the read with an IOException all the same.
            return await http.Request.ReadFormAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (IOException e) when (http.RequestAborted.IsCancellationRequested ||
            e is BadHttpRequestException { StatusCode: not StatusCodes.Status413PayloadTooLarge })
        {
            http.Abort();
            throw new OperationCanceledException("the client broke off the request", e, http.RequestAborted);
        }
    }

    /// <summary>True for the end of a request whose client is gone: nothing to answer, nothing to log.</summary>
    public static bool ClientGone(HttpContext http, Exception e) =>
        e is OperationCanceledException && http.RequestAborted.IsCancellationRequested;
}
