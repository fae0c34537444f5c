/*
 * Sends the backend requests that are malformed in their content type, their JSON or their length,
 * and checks that the blame lands on the client. Undecodable forms and bad id lists must come back
 * as code 5 inside an ordinary HTTP 200 answer. Bodies cut off mid-upload get no answer to check,
 * so there the evidence is the backend's log, read after it has stopped. The id parser is tested
 * directly and then through its route.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Server.Http;

namespace Velmora.Server.Tests;

/// <summary>Requests a client can send on purpose or by accident: each is the client's fault, answered as such and never logged as the server's.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// The two multipart cases fail differently: one names no boundary, the other names one that
    /// does not occur in the body.
    /// </summary>
    [Theory]
    [InlineData("/getTime", "application/x-www-form-urlencoded; charset=utf-7")]
    [InlineData("/auth/guestAuth", "application/x-www-form-urlencoded; charset=utf-7")]
    [InlineData("/user/isGuest", "application/x-www-form-urlencoded; charset=utf-7")]
    [InlineData("/getTime", "multipart/form-data")]
    [InlineData("/getTime", "multipart/form-data; boundary=b")]
    public async Task A_form_the_server_cannot_decode_is_an_invalid_schema_not_a_fault(string route, string contentType)
    {
        await using var backend = new TestBackend();
        await backend.Started();
        // The body is the same in each case and is a well-formed URL-encoded form, so the declared
        // content type alone causes the refusal.
        using var request = new HttpRequestMessage(HttpMethod.Post, backend.Url + route) { Content = new ByteArrayContent("user_id=1&c=%2B"u8.ToArray()) };
        // Added as raw text, so the client library does not check or rewrite the type before it is
        // sent.
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        request.Headers.Add("version", "1.0");
        using var response = await backend.Http.SendAsync(request);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(5, JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!.GetValue<int>());
        Assert.DoesNotContain(backend.LogLines, l => l.Contains("fail", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("""{"list":["\ud800"]}""")]
    [InlineData("""{"list":["\udc00\ud800"]}""")]
    [InlineData("""{"list":["1"],"list":["2"]}""")]
    [InlineData("""{"list":[{"a":1,"a":2}]}""")]
    [InlineData("""{"list":"1"}""")]
    [InlineData("""{"list":[1.5]}""")]
    [InlineData("""{"list":[true]}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"list":[1]""")]
    public void Ids_that_are_not_a_plain_list_of_ids_are_an_invalid_schema(string json)
    {
        var e = Assert.Throws<ApiFailure>(() => UserEndpoints.ParseIds(json));
        Assert.Equal(Protocol.Api.ResponseCodes.INVALID_SCHEMA, e.Code);
    }

    [Fact]
    public async Task A_lone_surrogate_in_the_ids_answers_invalid_schema_through_the_route()
    {
        await using var backend = new TestBackend();
        Assert.Equal(5, await backend.Code("/user/getNameAndPros", [("ids", """{"list":["\ud800"]}""")]));
        Assert.Equal(5, await backend.Code("/user/getNameAndPros", [("ids", """{"list":["1"],"list":["2"]}""")]));
        // The well-formed counterpart: an id may be written as a string or as a whole number, even
        // mixed in one list.
        Assert.Equal(0, await backend.Code("/user/getNameAndPros", [("ids", """{"list":["1",2]}""")]));
        Assert.DoesNotContain(backend.LogLines, l => l.Contains("fail", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(true, "/user/updateUaP", "application/x-www-form-urlencoded", "username=abc&proUrl=")]
    [InlineData(false, "/user/updateUaP", "application/x-www-form-urlencoded", "username=abc&proUrl=")]
    [InlineData(true, "/user/updateUaP", "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"username\"\r\n\r\nab")]
    [InlineData(false, "/user/updateUaP", "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"username\"\r\n\r\nab")]
    [InlineData(true, "/identity/fb/login", "application/x-www-form-urlencoded", "name=abc")]
    [InlineData(false, "/identity/apple/login", "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nab")]
    public async Task Uploads_dropped_mid_body_are_the_clients_and_are_not_logged(bool reset, string route, string type, string part)
    {
        // Not declared with await using, because the log has to be read between the stop and the
        // disposal.
        var backend = new TestBackend();
        try
        {
            await backend.Started();
            var uri = new Uri(backend.Url);
            for (var i = 0; i < 20; i++)
            {
                using var tcp = new TcpClient();
                await tcp.ConnectAsync(uri.Host, uri.Port);
                var stream = tcp.GetStream();
                // Content-Length promises 100000 bytes and the part holds far fewer, so the server
                // has to keep waiting for a body that will not come.
                var head = "POST " + route + " HTTP/1.1\r\nHost: " + uri.Authority + "\r\nversion: 1.0\r\nAuthorization: Bearer x\r\n" +
                    "Content-Type: " + type + "\r\nContent-Length: 100000\r\n\r\n" + part;
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.FlushAsync();
                // A round trip on another connection: by its end the server is waiting for the rest of this body.
                Assert.Equal(0, await backend.Code("/getTime"));
                // Gone before the rest of the body: as a phone losing its signal mid-upload.
                if (reset)
                {
                    // Lingering for 0 seconds makes the close at the end of this pass send a reset
                    // instead of an orderly end.
                    tcp.Client.LingerState = new LingerOption(true, 0);
                }
                else
                {
                    // Ends the sending side in order, so the server sees the stream finish before
                    // the promised length.
                    tcp.Client.Shutdown(SocketShutdown.Send);
                }
            }
            // A well-behaved client is served as before.
            Assert.Equal(0, await backend.Code("/getTime"));
        }
        finally
        {
            // Stopping waits for every connection to finish, so whatever they would log is logged by now.
            await backend.Server.StopAsync();
            // Taken before the disposal and checked after it, so a failed check does not leave the
            // backend undisposed.
            var lines = backend.LogLines;
            await backend.DisposeAsync();
            Assert.DoesNotContain(lines, l => l.StartsWith("[server ", StringComparison.Ordinal));
        }
    }
}
