using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Hosting;
using Velmora.Server.Lobbies;

namespace Velmora.Server.GameServers;

/// <summary>Ends the lobbies a previous run of each game server left open: their players and timers are gone with it.</summary>
internal sealed class GameServerStartup(RealtimeOptions realtime, LobbyDirectory directory, RoomStore rooms, ILogger<GameServerStartup> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        for (var i = 0; i < realtime.GameServers.Count; i++)
        {
            var ended = await directory.EndAllOfAsync(i).ConfigureAwait(false);
            if (ended > 0)
            {
                log.LogInformation("Game server {Index}: ended {Count} lobbies left open by an earlier run", i, ended);
            }
        }
        // Their rooms with them: a number that nobody serves any more must not be joined.
        await rooms.CloseEndedAsync().ConfigureAwait(false);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
