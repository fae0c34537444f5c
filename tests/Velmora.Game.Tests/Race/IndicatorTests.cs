/*
 * Checks the race indicator in two settings: LoneIndicator, where it keeps an energy bar of its
 * own, and MovementFixture, where it follows the movement model's bar. The tests spend energy or
 * feed in positions directly, move the manual clock, then read the indicator's fields and the
 * controls it drives. Each test builds and disposes its own host, so nothing carries over. The
 * expected levels follow from a refill of 0.02 a second, a floor of 0.1 and a cap of 1.
 */
using System.Numerics;
using Velmora.Engine.Logging;
using Velmora.Engine.UI;
using Velmora.Game.Race;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests.Race;

public sealed class IndicatorTests
{
    /// <summary>An indicator with a bar of its own (no movement model), on a host stepping 60 frames a second.</summary>
    private sealed class LoneIndicator : IDisposable
    {
        /// <summary>
        /// Property initialisers run before this body, so Log and Fed already exist when they are
        /// handed over. The last step runs a frame with the callback registered, so Fed may hold
        /// entries before a test begins.
        /// </summary>
        public LoneIndicator()
        {
            var log = new DebugLog();
            log.AddSink(Log);
            Host = new HeadlessHost(new HostOptions { Log = log });
            Host.Step();
            var canvas = new Node(Host, "Canvas");
            canvas.AddComponent(new Canvas());
            Indicator = new Node(Host, "Indicator").AddComponent<Indicator>();
            Controls = RaceControlsView.Build(canvas, indicator: Indicator);
            Indicator.RegisterSetEnergyAction(Fed.Add);
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public MemoryLogSink Log { get; } = new();

        public Indicator Indicator { get; }

        public RaceControls Controls { get; }

        public List<float> Fed { get; } = [];

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_own_bar_refills_two_hundredths_a_second_from_its_floor_and_never_rests_below_it()
    {
        using var f = new LoneIndicator();
        // Spending 2 from a full bar of 1 empties it instead of going negative; the floor returns
        // with the next frame.
        f.Indicator.UseEnergy(2);
        Assert.Equal(0f, f.Controls.EnergyBar.Value);
        f.Host.Step();
        Assert.Equal(0.1f, f.Indicator.currentEnergy, 3);

        // From 0.1, 44 s of refill give about 0.98; another 1.1 s would make 1.002, which is cut
        // to exactly 1.
        f.Host.Advance(44);
        Assert.InRange(f.Indicator.currentEnergy, 0.97f, 0.99f);
        f.Host.Advance(1.1);
        Assert.Equal(1f, f.Indicator.currentEnergy);
        Assert.Equal(1f, f.Controls.EnergyBar.Value);

        // The movement hears the level every frame.
        f.Fed.Clear();
        f.Host.Step(3);
        Assert.Equal([1f, 1f, 1f], f.Fed);
    }

    [Fact]
    public void The_trailing_bar_shows_the_level_before_the_latest_spend_until_three_seconds_after_it()
    {
        using var f = new LoneIndicator();
        f.Indicator.UseEnergy(0.3f);
        Assert.Equal(0.7f, f.Controls.EnergyBar.Value, 3);
        Assert.Equal(1f, f.Controls.EnergyBarWhite.Value);

        f.Host.Advance(2);
        // Two seconds of refill have lifted 0.7 to about 0.74, so the trailing bar must drop from
        // 1 to that level at the second spend.
        var beforeSecond = f.Controls.EnergyBar.Value;
        f.Indicator.UseEnergy(0.2f);
        Assert.Equal(beforeSecond, f.Controls.EnergyBarWhite.Value);

        // Three seconds from the second spend, not from the first.
        f.Host.Advance(2.9);
        Assert.True(f.Indicator.isWhiteIndicatorActive);
        Assert.Equal(beforeSecond, f.Controls.EnergyBarWhite.Value);
        f.Host.Advance(0.15);
        Assert.False(f.Indicator.isWhiteIndicatorActive);
        Assert.Equal(f.Controls.EnergyBar.Value, f.Controls.EnergyBarWhite.Value);
    }

    [Fact]
    public void Following_a_race_the_bars_show_the_ghosts_own_bar_with_the_whips_trailing_bar()
    {
        using var f = new MovementFixture();
        f.Movement.StartRace();
        f.Whip();
        Assert.Equal(0.875f, f.Controls.EnergyBar.Value, 3);
        Assert.Equal(1f, f.Controls.EnergyBarWhite.Value);

        f.Host.Advance(2.9);
        Assert.Equal(1f, f.Controls.EnergyBarWhite.Value);
        f.Host.Advance(0.15);
        Assert.Equal(f.Controls.EnergyBar.Value, f.Controls.EnergyBarWhite.Value);
        // 0.875 plus about 3.05 s of refill is 0.936.
        Assert.InRange(f.Controls.EnergyBar.Value, 0.93f, 0.94f);

        // Its bar is the model's: a spend from outside the race's buttons does not fork it.
        f.Indicator.UseEnergy(0.5f);
        f.Host.Step();
        Assert.Equal((float)f.Movement.Model.Bar, f.Indicator.currentEnergy);
    }

    [Theory]
    [InlineData(-10f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(250f, 0.25f)]
    [InlineData(1000f, 1f)]
    [InlineData(1200f, 1f)]
    public void The_progress_marker_stands_between_start_and_finish_by_the_horses_z(float z, float t)
    {
        using var f = new LoneIndicator();
        // The course is 1000 long in Z, so a marker at Z 350 gives (350 - 100) / 1000 = 0.25, and
        // places before the start or past the finish are held at 0 and 1. The differing X and Y
        // values show that they do not count.
        f.Indicator.SetStartFinish(new Vector3(5, 0, 100), new Vector3(-5, 0, 1100));
        f.Indicator.UpdatePosition(new Vector3(30, 2, z + 100));
        Assert.Equal(t, f.Indicator.Progress, 4);
        var marker = f.Controls.ProgressMarker;
        Assert.Equal(t * RaceControlsView.TrackWidth, (marker.OffsetMin.X + marker.OffsetMax.X) / 2, 2);
        Assert.Equal(0, (marker.OffsetMin.Y + marker.OffsetMax.Y) / 2, 2);
        Assert.Contains("SetStartFinish: 100 1100 1000", f.Log.Lines);
    }

    [Theory]
    [InlineData(1, "1")]
    [InlineData(12, "12")]
    public void The_place_is_written_as_its_number(int place, string text)
    {
        using var f = new LoneIndicator();
        f.Indicator.SetPlace(place);
        Assert.Equal(text, f.Controls.PlaceText.Text);
    }
}
