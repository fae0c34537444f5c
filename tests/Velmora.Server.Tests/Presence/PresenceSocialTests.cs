/*
 * Exercises what one player's socket learns about other players: the periodic counts, the online
 * friends it asks about, and invitations. Each test starts its own backend, connects several
 * guests, sends events from one and reads what reaches the others. To show that something did not
 * arrive, a test calls Barrier, which makes a round trip on that socket, and then looks at what
 * the client has kept. Time moves only through the backend's clock, which drives both the counts
 * period and the allowance for invitations.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Protocol.Lobby;

namespace Velmora.Server.Tests.Presence;

/// <summary>What the main socket tells about others: the counts, which friends are online, invitations.</summary>
public sealed class PresenceSocialTests
{
    private const string Host = "127.0.0.73";

    /// <summary>
    /// A period of 3 s, unlike the default of 5, shows that the setting reaches the running server.
    /// </summary>
    private static readonly Dictionary<string, string?> Settings = new() { ["Presence:CountsSeconds"] = "3" };

    private static (int Online, int Playing) Counts(JsonElement e) => (e.GetProperty("c").GetInt32(), e.GetProperty("p").GetInt32());

    /// <summary>
    /// Keeps the order of the answer and expects texts, so an id sent back as a number would fail
    /// here.
    /// </summary>
    private static string[] Ids(JsonElement e) => [.. e.GetProperty("ids").EnumerateArray().Select(i => i.GetString()!)];

    [Fact]
    public async Task The_counts_go_to_every_socket_each_period_with_players_once_and_only_racing_lobbies_as_playing()
    {
        await using var backend = await PresenceBackend.StartAsync(Host, Settings);
        var a = await backend.SignInAsync();
        await using var a1 = await backend.ConnectAsync(a);
        await using var a2 = await backend.ConnectAsync(a);
        var b2 = await backend.ConnectAsync(await backend.SignInAsync());
        // Humans in lobbies at each state: only a race about to start or running counts.
        var lobbies = backend.Lobbies;
        // The states to be counted hold 2 and 3 humans, which gives 5 playing. The 4 in FINDING
        // and the 5 in DONE must be left out.
        foreach (var (state, humans) in new[] { (LobbyMainStateEnum.READY_START, 2), (LobbyMainStateEnum.PLAYING, 3), (LobbyMainStateEnum.FINDING, 4), (LobbyMainStateEnum.DONE, 5) })
        {
            var gameType = 14 + (int)state % 6;
            string id = "";
            for (var i = 0; i < humans; i++)
            {
                // Each call seats one human. Eight seats and a standing clock keep up to five of
                // them in one lobby, so the last id returned stands for them all when the state is
                // set.
                id = (await lobbies.TakeSeatAsync(gameType, Protocol.Catalogue.LobbyType.FREE, 8, TimeSpan.FromMinutes(1), 0)).Id;
            }
            await lobbies.SetStateAsync(id, state);
        }
        foreach (var client in new[] { a1, a2, b2 })
        {
            // Past the counts each was sent at its registration.
            await Barrier(client);
            // Without this, the check for 0 below would find the counts from registration, and the
            // later wait would return those old ones.
            client.Forget("syncOPC");
        }

        // One millisecond short of the 3 s period nothing may be sent, and the next step completes
        // it.
        backend.Clock.Advance(TimeSpan.FromSeconds(2.999));
        await Barrier(a1);
        Assert.Equal(0, a1.Kept("syncOPC"));
        backend.Clock.Advance(TimeSpan.FromMilliseconds(1));
        foreach (var client in new[] { a1, a2, b2 })
        {
            // Three sockets belong to two accounts, so 2 are online.
            Assert.Equal((2, 5), Counts(await client.NextAsync("syncOPC")));
        }

        await b2.LeaveAsync();
        await b2.DisposeAsync();
        // The server may handle the departure after a count has gone out, so each try makes a
        // round trip, drops old counts, steps one whole period and reads the fresh count, until it
        // says 1.
        await Eventually.HoldsAsync(async () =>
        {
            await a1.EmitAsync("checkOnlineFriends", "{\"ids\":[]}");
            await a1.NextAsync("OnCheckedOnlineFriends");
            a1.Forget("syncOPC");
            backend.Clock.Advance(TimeSpan.FromSeconds(3));
            return Counts(await a1.NextAsync("syncOPC")).Online == 1;
        }, "the one who left is no longer counted");
    }

    /// <summary>Returns once the server has handled everything the client sent before.</summary>
    private static async Task Barrier(PresenceClient client)
    {
        // An empty question is always answered, and the answer follows whatever the server sent
        // this socket earlier. NextAsync keeps those events while it waits, so Kept is up to date
        // afterwards.
        await client.EmitAsync("checkOnlineFriends", "{\"ids\":[]}");
        await client.NextAsync("OnCheckedOnlineFriends");
    }

    [Fact]
    public async Task Online_friends_are_those_asked_about_with_a_socket_open_and_a_long_list_is_cut()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        var me = await backend.SignInAsync();
        var online = await backend.SignInAsync();
        var offline = await backend.SignInAsync();
        var gone = await backend.SignInAsync();
        await using var mine = await backend.ConnectAsync(me);
        await using var theirs = await backend.ConnectAsync(online);
        var left = await backend.ConnectAsync(gone);
        await left.LeaveAsync();
        await left.DisposeAsync();

        // Only a whole, plain id of a connected player may match: text, an id with a tail, a
        // negated id, an empty one and players without a socket all drop out. The online friend is
        // listed twice but must be named once.
        var asked = new JsonArray(offline.IdText, online.IdText, "abc", online.IdText + " OR 1=1", "-" + online.IdText, gone.IdText, "", online.IdText);
        await Eventually.HoldsAsync(async () =>
        {
            // A JSON node can have only one parent, so each try needs its own copy of the list.
            await mine.EmitAsync("checkOnlineFriends", new JsonObject { ["ids"] = asked.DeepClone() });
            return Ids(await mine.NextAsync("OnCheckedOnlineFriends")).SequenceEqual([online.IdText]);
        }, "only the online friend is named, once");

        // Ids written as numbers are taken; a list past its cap is read only up to it.
        await mine.EmitAsync("checkOnlineFriends", "{\"ids\":[" + online.IdText + "]}");
        Assert.Equal([online.IdText], Ids(await mine.NextAsync("OnCheckedOnlineFriends")));
        // The online friend stands at place 501, behind 500 ids of an offline one, so an empty
        // answer shows that reading stopped before it.
        var longList = new JsonArray([.. Enumerable.Range(0, 500).Select(_ => (JsonNode?)JsonValue.Create(offline.IdText)), JsonValue.Create(online.IdText)]);
        await mine.EmitAsync("checkOnlineFriends", new JsonObject { ["ids"] = longList });
        Assert.Empty(Ids(await mine.NextAsync("OnCheckedOnlineFriends")));
        // Malformed questions, and one with no argument, still get an answer with an empty list,
        // so a waiting client is not left hanging.
        foreach (var garbage in new[] { "\"nonsense\"", "[1,2]", "{\"ids\":\"1\"}", null })
        {
            await mine.EmitAsync("checkOnlineFriends", garbage);
            Assert.Empty(Ids(await mine.NextAsync("OnCheckedOnlineFriends")));
        }
    }

    /// <summary>
    /// The name and inviterId are only what the sender claims about itself; the tests fill them in
    /// to show that the server does not pass them on.
    /// </summary>
    private static JsonObject Invite(string id, string roomToken, string name = "", string inviterId = "") =>
        new() { ["name"] = name, ["inviterId"] = inviterId, ["id"] = id, ["roomToken"] = roomToken, ["bulaa"] = "500" };

    [Fact]
    public async Task An_invitation_reaches_every_device_of_the_invited_named_by_the_inviters_account_whatever_it_claims()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        var inviter = await backend.SignInAsync();
        var invited = await backend.SignInAsync();
        var bystander = await backend.SignInAsync();
        await using var from = await backend.ConnectAsync(inviter);
        await using var phone = await backend.ConnectAsync(invited);
        await using var tablet = await backend.ConnectAsync(invited);
        await using var other = await backend.ConnectAsync(bystander);

        var longCode = new string('Q', 5000);
        // The invitation claims to come from the bystander, yet both devices must see the
        // inviter's own name and id. The room token of 5000 characters arrives cut to its first
        // 64.
        await from.EmitAsync("inviteFriend", Invite(invited.IdText, longCode, name: bystander.Name, inviterId: bystander.IdText));

        foreach (var device in new[] { phone, tablet })
        {
            var got = await device.NextAsync("OnInviteToRoom");
            Assert.Equal(
                (inviter.Name, inviter.IdText, invited.IdText, "500"),
                (got.GetProperty("name").GetString(), got.GetProperty("inviterId").GetString(), got.GetProperty("id").GetString(), got.GetProperty("bulaa").GetString()));
            Assert.Equal(longCode[..64], got.GetProperty("roomToken").GetString());
        }
        // Both devices have their invitation by now, so a stray one to the bystander would have
        // been sent already and this round trip would bring it in.
        await Barrier(other);
        Assert.Equal(0, other.Kept("OnInviteToRoom"));
    }

    [Fact]
    public async Task An_invitation_to_oneself_to_an_unknown_or_offline_player_goes_nowhere()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        var inviter = await backend.SignInAsync();
        var offline = await backend.SignInAsync();
        var bystander = await backend.SignInAsync();
        await using var from = await backend.ConnectAsync(inviter);
        await using var other = await backend.ConnectAsync(bystander);

        // The last id is the bystander's with a 0 added, so 12 would become 120; it must not reach
        // the bystander through a partial match. These six, the garbage and the real invitation
        // make eight events, which stays below the burst of ten that the flood test shows.
        foreach (var id in new[] { inviter.IdText, offline.IdText, "", "abc", "999999", bystander.IdText + "0" })
        {
            await from.EmitAsync("inviteFriend", Invite(id, "MISSED"));
        }
        await from.EmitAsync("inviteFriend", "\"garbage\"");
        await from.EmitAsync("inviteFriend", Invite(bystander.IdText, "MEANT"));

        // Each client's events arrive in the order the server handled the inviter's, so the
        // bystander's first invitation is the one meant for it if nothing strayed before.
        Assert.Equal("MEANT", (await other.NextAsync("OnInviteToRoom")).GetProperty("roomToken").GetString());
        // An invitation to oneself would come back on this socket, so it is checked as well.
        await Barrier(from);
        Assert.Equal(0, from.Kept("OnInviteToRoom"));
    }

    [Fact]
    public async Task A_flood_of_invitations_is_cut_after_a_burst_and_flows_again_as_time_passes()
    {
        await using var backend = await PresenceBackend.StartAsync(Host);
        var inviter = await backend.SignInAsync();
        var invited = await backend.SignInAsync();
        await using var from = await backend.ConnectAsync(inviter);
        await using var to = await backend.ConnectAsync(invited);

        // The clock stands still during the burst, so no allowance grows back while the 15 are
        // sent.
        for (var i = 0; i < 15; i++)
        {
            await from.EmitAsync("inviteFriend", Invite(invited.IdText, "R" + i));
        }
        // All 15 must be handled before the clock moves, or the late ones could use the allowance
        // that the next second brings.
        await Barrier(from);
        backend.Clock.Advance(TimeSpan.FromSeconds(1));
        await from.EmitAsync("inviteFriend", Invite(invited.IdText, "LATER"));

        var received = new List<string>();
        // Reads until the last invitation and keeps whatever comes before it, so the comparison
        // below checks number and order: R0 to R9 pass, R10 to R14 are dropped for good, and LATER
        // follows.
        while (received.LastOrDefault() != "LATER")
        {
            received.Add((await to.NextAsync("OnInviteToRoom")).GetProperty("roomToken").GetString()!);
        }
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => "R" + i), "LATER"], received);
    }
}
