namespace Velmora.EndToEnd.Tests;

/// <summary>
/// Several headless games on one manual clock, as players at one table: a frame moves the clock on
/// once and then runs a frame of every game, and the backend's timers fire after it, so the
/// games and the backend live in one time.
/// </summary>
internal sealed class Table(Engine.Timing.ManualClock clock, List<Game> games, Action afterFrame, Action<DateTime> ended) : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    public IReadOnlyList<Game> Games => games;

    public Engine.Timing.ManualClock Clock => clock;

    public void Frame() => Frame(FrameSeconds);

    /// <summary>
    /// Lets <paramref name="seconds"/> of the table's time pass in long frames, each when the network
    /// is quiet, so heartbeats are answered on time however long the wait.
    /// </summary>
    public void Pass(double seconds, double frameSeconds = 0.25)
    {
        for (var left = seconds; left > 0; left -= frameSeconds)
        {
            Assert.True(WaitUntilQuiet(Game.NetworkLimit), "the network never answered while the time passed");
            Frame(Math.Min(frameSeconds, left));
        }
    }

    private void Frame(double seconds)
    {
        clock.Advance(seconds);
        foreach (var game in games)
        {
            game.Host.MakeCurrent();
            game.Host.Step();
        }
        afterFrame();
    }

    public bool WaitUntilQuiet(TimeSpan limit) => games.All(g => g.Network.WaitUntilQuiet(limit));

    /// <summary>Steps the table while the network is quiet until <paramref name="condition"/> holds, for at most <paramref name="gameSeconds"/> of its clock.</summary>
    public void StepUntil(Func<bool> condition, string what, double gameSeconds = Game.DefaultGameSeconds)
    {
        var until = clock.RealSeconds + gameSeconds;
        while (!condition())
        {
            Assert.True(clock.RealSeconds < until, "no " + what + " after " + gameSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s of game time" +
                string.Concat(games.Select((g, i) => "\n-- game " + i + g.Tail())) + "\n-- backend\n" + string.Join("\n", Loopback.ServerLog.TakeLast(40)));
            Assert.True(WaitUntilQuiet(Game.NetworkLimit), "the network never answered while waiting for " + what);
            Frame();
        }
    }

    /// <summary>Disposes the game at <paramref name="index"/>, as a player who shuts the client; its store is what is left of it.</summary>
    public Velmora.Engine.Storage.KeyValueStore Close(int index)
    {
        var store = games[index].Store;
        games[index].Dispose();
        games.RemoveAt(index);
        return store;
    }

    /// <summary>Seats at <paramref name="index"/> the game <paramref name="open"/> makes; it boots before it joins the table's frames.</summary>
    public Game Open(int index, Func<Game> open)
    {
        var game = open();
        games.Insert(index, game);
        return game;
    }

    public void Dispose()
    {
        ended(clock.UtcNow);
        foreach (var game in games)
        {
            game.Dispose();
        }
    }
}
