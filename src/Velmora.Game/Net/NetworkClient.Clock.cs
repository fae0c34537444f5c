/*
 * Takes the lobby from the server's start message to the race scene. OnReadyStart keeps the
 * environment data, resets the clock, spends a life, settles stake and prizes, and then loads the
 * scene. Meanwhile a repeating ping sends the device's time, and each readable OnPong refines
 * offsetTime and turns serverStartTime into StartRaceTime, the start on this device's clock. The
 * prizes rest on playerJoinedTemp, so the player list has to arrive before the start message.
 * Pinging goes on until CancelPing.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Core;
using Velmora.Game.Economy;
using Velmora.Game.Store;
using Velmora.Protocol.Catalogue;
using Velmora.Protocol.Json;
using Velmora.Protocol.Lobby;
using Velmora.Rules.Results;

namespace Velmora.Game.Net;

// The race start: what it costs and pays, the clock that places it on the device, the race scene.
public sealed partial class NetworkClient
{
    public const double PingEvery = 1;

    private void OnReadyStart(string json)
    {
        if (WireJson.TryDeserialize<StartRaceResponce>(json) is not { } start)
        {
            return;
        }
        envDataTemp = start.EnvInfo;

        // Drops the clock of an earlier race; StartRaceTime stays at -1 until OnPong works out a
        // new one.
        offsetTime = 0;
        StartRaceTime = -1;
        CancelPing();
        // Sent by hand because the timer's first tick comes only after PingEvery, and the offset
        // is wanted sooner.
        Ping();
        ScheduleRepeating(nameof(Ping), PingEvery, PingEvery, Ping);

        UseLife();
        PrepareRewards();

        serverStartTime = long.TryParse(start.StartTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var startTime) ? startTime : 0;
        GameData.LOBBY.GAME_DONE = false;
        GameData.LOBBY.isReconnectToLobby = false;
        LoadPlayScene(GameData.LOBBY.GAME_TYPE);
    }

    public void Ping()
    {
        // Awaited before the ping goes out, as a quick answer could otherwise come back first.
        _socket?.Expect("OnPong");
        Emit("ping", WireJson.Serialize(new PongResponce { ClientTime = NowMs.ToString(CultureInfo.InvariantCulture) }));
    }

    /// <summary>The race calls this as its countdown starts: the start time is settled.</summary>
    public void CancelPing() => Cancel(nameof(Ping));

    private void OnPong(string json)
    {
        if (WireJson.TryDeserialize<PongResponce>(json) is not { } pong
            || !long.TryParse(pong.ServerTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var serverTime)
            || !long.TryParse(pong.ClientTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out var clientTime))
        {
            return;
        }
        // The pong echoes the device time its ping was sent with, so together with the time now
        // the exchange can be measured without remembering which ping it answers.
        offsetTime = LobbyClock.NextOffset(offsetTime, serverTime, clientTime, NowMs);
        StartRaceTime = LobbyClock.StartOnDevice(serverStartTime, offsetTime);
    }

    private void UseLife()
    {
        if (HearthControl.InstanceOrNull is { } hearts)
        {
            hearts.UseHearth();
        }
        else if (!GameData.AUTHENT.IS_PRO)
        {
            // Outside the scenes that show lives the life is spent all the same.
            HearthControl.HEARTH_COUNT = Math.Max(0, HearthControl.HEARTH_COUNT - 1);
            // From 1 the count falls to 0 and the moment is noted; from 3 it only falls to 2.
            if (HearthControl.HEARTH_COUNT == 0)
            {
                HearthControl.HEARTH_LOST_LOCALTIME = Time.Now;
            }
        }
        // Checked after either way of spending, so the server hears of an empty count whichever
        // scene is showing.
        if (!GameData.AUTHENT.IS_PRO && HearthControl.HEARTH_COUNT <= 0)
        {
            Emit("HeartLost");
        }
    }

    private void PrepareRewards()
    {
        var racers = playerJoinedTemp.Players.Count;
        RaceRewards rewards;
        if (GameData.LOBBY.LAST_LOBBY_TYPE == LobbyType.PRIVATE)
        {
            // A stake below zero would pay the losers; none is staked then.
            var stake = Math.Max(0, GameData.Common.PRIVATE_CHIPS);
            if (ChipsControl.InstanceOrNull is { } chips)
            {
                chips.UseChips(stake);
            }
            else
            {
                ChipsControl.AddChips(-stake);
            }
            rewards = RaceRewards.Private(racers, stake);
        }
        else
        {
            rewards = RaceRewards.Public(racers);
        }
        GameData.USAGE.addChipValues = [.. rewards.Chips];
        GameData.USAGE.addXpValues = [.. rewards.Xp];
    }

    private void LoadPlayScene(int gameType)
    {
        // A game type outside the horse races, or a missing race scene, is only logged and the
        // current scene stays.
        if (gameType is < GameCatalogue.FirstHorseRace or > GameCatalogue.LastHorseRace)
        {
            Log.Write("Scene not defined: " + gameType.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (!Host.Scenes.Exists(SceneNames.Race))
        {
            Log.Write("Scene not registered: " + SceneNames.Race);
            return;
        }
        if (SceneChanger.InstanceOrNull is { } changer)
        {
            changer.ChangeSceneWithFade(SceneNames.Race);
        }
        else
        {
            SceneLoader.Load(SceneNames.Race);
        }
    }
}
