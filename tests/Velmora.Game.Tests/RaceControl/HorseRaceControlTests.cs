/*
 * Checks the race controller and its helpers: set-up, the start countdown, the finish line, the
 * place board, the radar and the ping label. Apart from the fly-by speed check, the tests build a
 * RaceRig, which joins a lobby over an in-process socket and then assembles a race scene from
 * plain nodes. They move horses, report crossings or set NetworkClient's StartRaceTime, then
 * advance the host clock by hand. Results are read from the controls, the log lines and the events
 * the lobby peer received. Start times are worked out from the host clock, not from real time.
 */
using System.Numerics;
using Velmora.Engine.UI;
using Velmora.Game.Net;
using Velmora.Game.Race;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Race;

namespace Velmora.Game.Tests.RaceControl;

public sealed class HorseRaceControlTests
{
    /// <summary>
    /// The rows pin both sides of the step: five racers still get speed 10, six already get 7.
    /// </summary>
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(5, 10f)]
    [InlineData(6, 7f)]
    [InlineData(16, 7f)]
    public void The_fly_by_is_quicker_for_a_small_field(int racers, float speed) =>
        Assert.Equal(speed, HorseRaceControl.FlySpeed(racers));

    /// <summary>
    /// The rig has 16 horse slots and only three joined players, so slots 3 to 15 must be switched
    /// off, and so must the last two of the five board rows.
    /// </summary>
    [Fact]
    public void Set_up_takes_the_joined_racers_and_hides_the_empty_slots()
    {
        using var race = new RaceRig(racers: 3, me: 1);
        Assert.Equal(3, race.Control.racingHorses.Count);
        Assert.True(race.Control.horseCharacters[1].isMe);
        Assert.Same(race.Control.horseCharacters[1], race.Control.myHorseCharacter);
        Assert.All(race.Control.horseCharacters.Skip(3), h => Assert.False(h.Node.ActiveSelf));
        // Visibility is read from the parent because each label sits inside its own row node, and
        // it is the row that gets hidden.
        Assert.Equal([true, true, true, false, false], race.Rows.Select(r => r.Node.Parent!.ActiveSelf));
    }

    /// <summary>
    /// Places 1 to 5 have board rows, so place 5 needs no extra line and place 6 is the first that
    /// does.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_place_board_shows_the_first_five_and_a_row_of_its_own_below_them(int myPlace, bool extraRow)
    {
        using var race = new RaceRig(racers: 8, me: 0);
        // Slot i stands at z = 100 - i, then the local horse is moved to the place asked.
        for (var i = 0; i < 8; i++)
        {
            race.Control.horseCharacters[i].Node.Transform.Position = new Vector3(0, 0, 100 - i);
        }
        // The half step puts the local horse between two rivals and avoids a tie. For place 6 it
        // stands at 94.5, behind slots 1 to 5 at 99 down to 95 and ahead of slot 6 at 94.
        race.Control.horseCharacters[0].Node.Transform.Position = new Vector3(0, 0, 100.5f - myPlace);
        race.Control.UpdatePlace();
        Assert.Equal(extraRow, race.Extra.ActiveSelf);
        if (extraRow)
        {
            Assert.Equal(myPlace.ToString(System.Globalization.CultureInfo.InvariantCulture), race.ExtraPlace.Text);
        }
        else
        {
            Assert.Equal("P0", race.Rows[myPlace - 1].Text);
        }
    }

    /// <summary>
    /// Horse a crosses first but runs at x = 2, with b at x = 1. Crossings 0.005 seconds apart
    /// count as level, so the smaller x wins and b goes first. At 0.02 seconds the crossing order
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(0.005, new[] { 1, 0 })]
    [InlineData(0.02, new[] { 0, 1 })]
    public void Two_horses_at_the_line_a_photo_apart_go_inside_first(double apart, int[] order)
    {
        using var race = new RaceRig(racers: 2, me: 1);
        var (a, b) = (race.Control.horseCharacters[0], race.Control.horseCharacters[1]);
        a.Node.Transform.Position = new Vector3(2, 0, 0);
        b.Node.Transform.Position = new Vector3(1, 0, 0);
        race.Line.Crossed(a);
        // The frame length is set to the wanted gap, so a single step separates the two crossings
        // by exactly that time.
        race.Game.Host.FixedFrameSeconds = apart;
        race.Game.Host.Step();
        race.Line.Crossed(b);
        Assert.Equal(order, race.Line.winList.Select(w => w.Index));
        // Places must follow the final order, so a swap in the list has to renumber both entries.
        Assert.Equal([1, 2], race.Line.winList.Select(w => w.Place));
    }

    /// <summary>
    /// The report goes out one second after the local horse crosses. Horse 2 crosses at 0.5 seconds
    /// and is included; horse 1 crosses at 1.1 seconds, after the report, and is not.
    /// </summary>
    [Fact]
    public void The_local_finish_sends_the_order_once_a_second_later_with_whoever_crossed_meanwhile()
    {
        using var race = new RaceRig(racers: 3, me: 0);
        var peer = race.LobbyPeer;
        race.Line.Crossed(race.Control.horseCharacters[0]);
        // The repeated crossing must neither add a second entry for horse 0 nor start a second
        // report.
        race.Line.Crossed(race.Control.horseCharacters[0]);
        race.Game.Host.Advance(0.5);
        race.Line.Crossed(race.Control.horseCharacters[2]);
        Assert.True(race.Control.isMeWin);
        race.Game.Host.Advance(0.6);
        race.Line.Crossed(race.Control.horseCharacters[1]);
        // Two more seconds leave room for an unwanted second report, which the single-event check
        // would catch.
        race.Game.Host.Advance(2);
        var sent = Assert.Single(peer.Received, e => e.Event == "OnWin");
        var orders = Protocol.Json.WireJson.TryDeserialize<WinOrders>(sent.Json)!;
        Assert.Equal([0, 2], orders.Orders.Select(o => o.Index));
        // The horses past the line are no longer moved by network states.
        Assert.DoesNotContain(race.Control.horseCharacters[0], race.Control.updateHorses);
    }

    /// <summary>
    /// The settled order is tried with and without the local racer, index 1. Only when it lists
    /// that racer may it stop the controller's routines.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_settled_order_without_the_local_racer_changes_nothing_and_one_with_it_ends_the_race_routines(bool listsMe)
    {
        using var race = new RaceRig(racers: 2, me: 1);
        var order = new WinOrders { Orders = [new() { Index = 0, Place = 1 }] };
        if (listsMe)
        {
            order.Orders.Add(new() { Index = 1, Place = 2 });
        }
        // The order is delivered before a start time exists, while the countdown is still waiting.
        // The start time set afterwards is 1 ms in the past, so a living countdown starts the race
        // within the next steps and a stopped one leaves isStarted false.
        race.Control.OnWinCheck(order);
        // The countdown still waiting for a start time shows whether the race's routines go on.
        NetworkClient.Instance!.StartRaceTime = new DateTimeOffset(race.Game.Host.Clock.UtcNow).ToUnixTimeMilliseconds() - 1;
        race.Game.Host.Step(3);
        Assert.Equal(!listsMe, race.Control.isStarted);
    }

    /// <summary>
    /// With the start 5 seconds away, the countdown sound must wait until 3 seconds remain. At 1.9
    /// seconds there are 3.1 left and it is silent; at 2.1 seconds there are 2.9 left and it has
    /// played.
    /// </summary>
    [Fact]
    public void The_start_waits_for_a_start_time_three_seconds_ahead_then_starts_once()
    {
        using var race = new RaceRig(racers: 2, me: 0);
        var client = NetworkClient.Instance!;
        var now = new DateTimeOffset(race.Game.Host.Clock.UtcNow).ToUnixTimeMilliseconds();
        client.StartRaceTime = now + 5000;
        race.Game.Host.Advance(1.9);
        Assert.DoesNotContain("Sound: 321", race.Game.Log.Lines);
        race.Game.Host.Advance(0.2);
        Assert.Contains("Sound: 321", race.Game.Log.Lines);
        Assert.False(race.Control.isStarted);
        // The clock now stands at 5.2 seconds, just past the start time.
        race.Game.Host.Advance(3.1);
        Assert.True(race.Control.isStarted);
        // Calling StartRace by hand after the automatic start must do nothing more, which the
        // single log line proves.
        race.Control.StartRace();
        Assert.Single(race.Game.Log.Lines, l => l == "Start race");
    }

    /// <summary>
    /// The digit comes from the time left, rounded up, and not from a fixed 3-2-1 run. With 1.5
    /// seconds left it begins at 2, turns to 1 when a second remains, and 3 is never shown.
    /// </summary>
    [Fact]
    public void The_countdown_shows_one_digit_at_a_time_from_the_seconds_really_left()
    {
        using var race = new RaceRig(racers: 2, me: 0);
        var now = new DateTimeOffset(race.Game.Host.Clock.UtcNow).ToUnixTimeMilliseconds();
        NetworkClient.Instance!.StartRaceTime = now + 1500;
        var digit = race.Game.Find("Start321Text").GetComponent<Label>()!;
        var seen = new List<string>();
        // Forty steps of 0.05 seconds cap the wait at two seconds, enough for the 1.5 second
        // countdown, so a start that never comes fails the test instead of hanging it.
        for (var i = 0; i < 40 && !race.Control.isStarted; i++)
        {
            race.Game.Host.Advance(0.05);
            // A digit is recorded only while the panel is visible and only when it differs from
            // the last one, which reduces many samples to the sequence of changes.
            if (race.Game.IsShown("Start321Panel") && (seen.Count == 0 || seen[^1] != digit.Text))
            {
                seen.Add(digit.Text);
            }
        }
        Assert.True(race.Control.isStarted);
        Assert.Equal(["2", "1"], seen);
        // The panel may outlast the start for a moment, so it is checked 0.6 seconds later.
        race.Game.Host.Advance(0.6);
        Assert.False(race.Game.IsShown("Start321Panel"));
    }

    /// <summary>
    /// A client that learns of the start 10 seconds late must skip the countdown and begin within a
    /// few frames.
    /// </summary>
    [Fact]
    public void A_start_time_already_past_starts_the_race_at_once()
    {
        using var race = new RaceRig(racers: 1, me: 0);
        NetworkClient.Instance!.StartRaceTime = new DateTimeOffset(race.Game.Host.Clock.UtcNow).ToUnixTimeMilliseconds() - 10_000;
        race.Game.Host.Step(3);
        Assert.True(race.Control.isStarted);
    }

    /// <summary>
    /// Samples are in seconds and the label is in milliseconds. The first sample is shown as it is,
    /// 0.2 giving 200.0; a following 0.1 moves the label halfway, to 150.0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f }, "ping: 200.0ms")]
    [InlineData(new[] { 0.2f, 0.1f }, "ping: 150.0ms")]
    public void The_ping_label_shows_the_smoothed_round_trip(float[] samples, string label)
    {
        using var race = new RaceRig(racers: 1, me: 0);
        foreach (var s in samples)
        {
            race.Control.SetLatency(s);
        }
        Assert.Equal(label, race.Ping.Text);
    }

    /// <summary>
    /// The local horse stands at z = 50 and the rival is placed relative to it. At 3 across, a
    /// rival 10 behind still shows and one 20 behind does not, so the limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(10, 3, true)]
    [InlineData(20, 3, false)]
    public void The_radar_shows_rivals_near_enough(float behind, float across, bool shown)
    {
        using var race = new RaceRig(racers: 2, me: 0);
        race.Control.horseCharacters[0].Node.Transform.Position = new Vector3(0, 0, 50);
        race.Radar.UpdatePosition(1, new Vector3(across, 0, 50 - behind));
        Assert.Equal(shown, race.Radar.playersIcons[1]!.ActiveSelf);
    }

    /// <summary>A race scene of plain nodes: the controller with its slots, line, board and radar, over an in-process lobby socket.</summary>
    private sealed class RaceRig : IDisposable
    {
        /// <summary>
        /// Order matters here: the socket transport is registered before boot, the lobby is joined
        /// before the scene is built, and the controller is added last, when the players and the
        /// nodes it refers to exist.
        /// </summary>
        public RaceRig(int racers, int me)
        {
            Sockets = new InProcessSocketTransport();
            Game = new GameFixture(boot: false);
            Game.Host.Services.Set<ILobbySocketTransport>(Sockets);
            Game.Host.Boot();
            // The login scene has to be reached before going on, since NetworkClient.Instance is
            // used straight afterwards.
            Assert.True(Game.Host.RunUntil(() => Game.SceneName == Core.SceneNames.Login, 10));
            Game.Host.Step();
            GameData.AUTHENT.USER_ID = "7";
            NetworkClient.Instance!.FindRandomLobby("127.0.0.9:4001", Protocol.Catalogue.LobbyType.FREE, "L", 16);
            Game.Host.Step();
            LobbyPeer = Assert.Single(Sockets.Peers);
            LobbyPeer.Emit("register", "null");
            // The player at index me gets the signed-in user's id and the others get "p" plus
            // their index. That match is how the controller recognises the local horse.
            var players = Enumerable.Range(0, racers).Select(i => new JoinPlayerInfo { Id = i == me ? GameData.AUTHENT.USER_ID : "p" + i, Name = "P" + i }).ToList();
            LobbyPeer.Emit("playerJoined", Protocol.Json.WireJson.Serialize(new JoinedPlayers { Players = players }));
            Game.Host.Step();

            var root = new Node("Race");
            var canvas = new Node("Canvas", root);
            Rows = [.. Enumerable.Range(0, 5).Select(k => new Node("RowText" + k, new Node("Row" + k, canvas)).AddComponent(new Label()))];
            Extra = new Node("Over5", canvas);
            ExtraPlace = new Node("Over5Place", Extra).AddComponent(new Label());
            var board = root.AddComponent(new PlayersPlace { playerNames = Rows, playerOver5 = Extra, playerNameOver5 = new Node("Over5Name", Extra).AddComponent(new Label()), playerNameOver5PlaceTxt = ExtraPlace });
            var myIcon = new Node("MyIcon", canvas);
            Radar = root.AddComponent(new Radar { myIcon = myIcon, playersIcons = [.. Enumerable.Range(0, 16).Select(i => new Node("Icon" + i, canvas))] });
            Ping = new Node("Ping", canvas).AddComponent(new Label());
            Line = new Node("FinishLine", root).AddComponent<FinishLine>();
            var horses = Enumerable.Range(0, 16).Select(i => HorseRender.Build(root, "Horse" + i, i)).ToArray();
            // The fields are filled in the initializer, so they are already set when the node
            // receives the component.
            Control = root.AddComponent(new HorseRaceControl
            {
                horseCharacters = horses,
                startPositions = [.. Enumerable.Range(0, 16).Select(i => new Node("Start" + i, root).Transform)],
                ghostMovementTrans = new Node("Ghost", root).Transform,
                playersPlace = board,
                radar = Radar,
                pingTxt = Ping,
            });
            // One frame lets the newly added components start before a test touches them.
            Game.Host.Step();
        }

        public GameFixture Game { get; }

        public InProcessSocketTransport Sockets { get; }

        public InProcessSocketPeer LobbyPeer { get; }

        public HorseRaceControl Control { get; }

        public FinishLine Line { get; }

        public Label[] Rows { get; }

        public Node Extra { get; }

        public Label ExtraPlace { get; }

        public Radar Radar { get; }

        public Label Ping { get; }

        public void Dispose() => Game.Dispose();
    }
}
