/*
 * Checks the door of the main socket: which tokens are let in, what a refused client is told, and
 * what an accepted one hears first. Tests open sockets with PresenceClient.OpenAsync where the
 * join reply itself is under test, and with the backend's ConnectAsync where a welcome is taken
 * for granted. The online count in syncOPC then shows who the server believes is there.
 */
using System.Text.Json;
using Velmora.Server.Accounts;

namespace Velmora.Server.Tests.Presence;

/// <summary>Who gets a main socket: only the holder of a live sign-in token, tied to its account.</summary>
public sealed class PresenceConnectionTests
{
    private const string Host = "127.0.0.71";

    /// <summary>
    /// None leaves the token out of the address, while Empty sends the parameter with no value.
    /// SignedOut and Replaced offer a token that was once live.
    /// </summary>
    public enum Credential
    {
        None,
        Empty,
        Forged,
        SignedOut,
        Replaced,
    }

    [Theory]
    [InlineData(Credential.None)]
    [InlineData(Credential.Empty)]
    [InlineData(Credential.Forged)]
    [InlineData(Credential.SignedOut)]
    [InlineData(Credential.Replaced)]
    public async Task A_socket_without_a_live_sign_in_is_refused_and_counts_for_nothing(Credential credential)
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        var player = await backend.SignInAsync();
        // The token is picked before the session is ended below. Replaced relies on this: player
        // is reassigned there, but token still holds the first sign-in's text.
        string? token = credential switch
        {
            Credential.None => null,
            Credential.Empty => "",
            // Same length and alphabet as a real token, but no session has it.
            Credential.Forged => new string('A', player.Token.Length),
            _ => player.Token,
        };
        if (credential == Credential.SignedOut)
        {
            await backend.Service<SessionStore>().RevokeAsync(player.Token);
        }
        if (credential == Credential.Replaced)
        {
            // Signing in again (another device) ends the first token.
            player = await backend.SignInAsync(player);
        }

        await using (var refused = await PresenceClient.OpenAsync(backend.PresenceUri(token)))
        {
            Assert.StartsWith("44", refused.ConnectReply, StringComparison.Ordinal);
            // The first two characters are the packet type, 44, and the rest is the JSON error.
            using var error = JsonDocument.Parse(refused.ConnectReply[2..]);
            Assert.Equal("unauthorized", error.RootElement.GetProperty("message").GetString());
        }

        // The new guest must count only itself, so the refused socket has left no trace.
        await using var other = await backend.ConnectAsync(await backend.SignInAsync());
        Assert.Equal(1, (await other.NextAsync("syncOPC")).GetProperty("c").GetInt32());
    }

    [Fact]
    public async Task A_signed_in_socket_is_told_register_then_the_counts_and_one_account_on_two_devices_is_one_player()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        var player = await backend.SignInAsync();

        await using var first = await PresenceClient.OpenAsync(backend.PresenceUri(player.Token));
        Assert.StartsWith("40{", first.ConnectReply, StringComparison.Ordinal);
        await first.NextAsync("register");
        // Had the counts come before register, the wait above would have kept them and this would
        // be 1.
        Assert.Equal(0, first.Kept("syncOPC"));
        var counts = await first.NextAsync("syncOPC");
        Assert.Equal((1, 0), (counts.GetProperty("c").GetInt32(), counts.GetProperty("p").GetInt32()));

        // The same token is used again without a new sign-in, which would end the first one. Two
        // sockets of one account still count as 1.
        await using var second = await backend.ConnectAsync(player);
        Assert.Equal(1, (await second.NextAsync("syncOPC")).GetProperty("c").GetInt32());
    }
}
