/*
 * Checks that the four end-of-race requests of ZudaSocket leave on the lobby socket with the right
 * event name and JSON.
 */
using Velmora.Game.Race;

namespace Velmora.Game.Tests.Results;

public sealed class ZudaSocketTests
{
    public static TheoryData<string, string, string> Requests => new()
    {
        { nameof(ZudaSocket.GotoMainScene), "GotoMainScene", "null" },
        { nameof(ZudaSocket.CoinsNotEnought), "CoinsNotEnought", "null" },
        { nameof(ZudaSocket.HeartLost), "HeartLost", "null" },
        { nameof(ZudaSocket.PlayAgain), "playAgain", "{\"isPlay\":true,\"serverUrl\":\"\",\"lobbyId\":\"\",\"status\":0}" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_end_of_race_request_goes_out_on_the_lobby_socket_as_its_event(string request, string eventName, string json)
    {
        using var game = new ResultsGame(2);
        var socket = ZudaSocket.Instance!;
        // The test data holds only method names, so this maps a name back to its call; PlayAgain
        // is the fallback for anything but the first three.
        Action send = request switch
        {
            nameof(ZudaSocket.GotoMainScene) => socket.GotoMainScene,
            nameof(ZudaSocket.CoinsNotEnought) => socket.CoinsNotEnought,
            nameof(ZudaSocket.HeartLost) => socket.HeartLost,
            _ => socket.PlayAgain,
        };
        send();
        game.Host.Step();
        // Looks at all the traffic and not just one event, so an extra message would fail too.
        // This relies on ResultsGame clearing the list after the join.
        Assert.Equal((eventName, json), Assert.Single(game.Peer.Received));
    }
}
