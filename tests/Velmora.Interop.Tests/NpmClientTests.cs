/*
 * Runs each scenario of the npm client in a node process against a fresh OurInteropServer and
 * compares the one JSON line it prints, character for character, with the expected text. The
 * client process is disposed before the server.
 */
namespace Velmora.Interop.Tests;

/// <summary>The npm socket.io-client, the reference client, against our server module.</summary>
public sealed class NpmClientTests
{
    [Theory]
    [InlineData("handshake", """{"welcome":{"token":"морь-42","auth":{"name":"Бат-Эрдэнэ","level":3}},"transport":"websocket"}""", null)]
    [InlineData("events", """{"echoed":["Сайн байна уу? Морь хурдан!",{"nested":["Өө","Үү"]}],"sum":5,"asked":"Морь хурдан уу: тийм"}""", null)]
    [InlineData("binary", """{"reversed":[250,3,2,1],"pushed":[9,8,7]}""", null)]
    [InlineData("rooms", """{"heard":{"a":[],"b":["Уралдаан эхэллээ"],"outsider":[]}}""", null)]
    [InlineData("server-disconnect", """{"reason":"io server disconnect"}""", "server namespace disconnect")]
    [InlineData("ping-timeout", """{"reason":"transport close"}""", "ping timeout")]
    public async Task Scenario_runs_as_against_the_reference_server(string scenario, string expected, string? serverReason)
    {
        await using var server = await OurInteropServer.StartAsync();
        await using var client = NodePeer.Start("client-scenarios.mjs", server.Url.ToString(), scenario);

        var seen = await client.ReadLineAsync();
        // The exit code is checked before the text, so a failed script shows its own error output.
        Assert.True(await client.WaitForExitAsync() == 0, client.Errors);

        Assert.Equal(expected, seen);
        if (serverReason is not null)
        {
            // The two ends name the same event differently: a server's kick is "io server
            // disconnect" to the client and "server namespace disconnect" here.
            Assert.Contains(serverReason, server.DisconnectReasons);
        }
    }
}
