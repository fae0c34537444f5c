/*
 * Checks the movements a horse makes by itself around a race: the intro gallop, the ride past the
 * finish, and the placing of the ghost marker. Each test begins with a horse that Init has put on
 * the start marker, gives it a pose, starts a movement and advances the host's clock. Position,
 * heading, animator values and effects are then compared with the start marker, the ghost or the
 * winners' spot.
 */
using System.Numerics;
using Velmora.Game.Art;
using Velmora.Game.Race;
using Velmora.Protocol.Lobby;

namespace Velmora.Game.Tests.Racing;

public sealed class HorseMotionTests : IDisposable
{
    private readonly RaceHorseHost _t = new();

    /// <summary>
    /// Runs before each case, after the host field is set, so a test that needs other settings at
    /// Init has to call it again.
    /// </summary>
    public HorseMotionTests() => _t.Horse.Init(2, new JoinPlayerInfo(), null, _t.Start.Transform);

    public void Dispose() => _t.Dispose();

    private float Vertical => _t.Horse.HorseAnimator.GetFloat("Vertical");

    [Fact]
    public void The_intro_gallops_forward_for_5_s_then_puts_the_horse_back_on_its_marker()
    {
        // The longest start delay, 0.3 s.
        _t.Horse.Random = new ScriptedRandom(nextDouble: 1);
        // Turned a little off the z axis, so that moving along the heading differs from moving
        // along z, and the return to no rotation can be seen.
        _t.Horse.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);

        _t.Horse.StartVisualEnu();
        // Still within the 0.3 s delay; the next 0.1 s passes it.
        _t.Host.Advance(0.25);
        Assert.Equal(0f, Vertical);
        Assert.False(_t.Horse.horse.dust.Emitting);
        _t.Host.Advance(0.1);
        Assert.Equal(HorseRender.VisualVertical, Vertical);
        Assert.Equal(HorseRender.VisualVertical, _t.Horse.RiderAnimator.GetFloat("Vertical"));
        Assert.True(_t.Horse.horse.dust.Emitting);
        Assert.True(_t.Horse.IsScheduled(HorseRender.PlayRandomIdleCall));

        // About 4.85 s have gone since the start, which is 48.5 units at 10 a second. The way is
        // therefore counted from StartVisualEnu itself, while the delay holds back the gallop and
        // the dust.
        _t.Host.Advance(4.5);
        Assert.True(_t.Horse.IsInIntro);
        // Along its own heading at 10 units a second.
        var out_ = _t.Horse.Transform.Position - _t.Start.Transform.Position;
        Assert.InRange(out_.Length(), 48f, 50f);
        Assert.True(Vector3.Distance(Vector3.Normalize(out_), _t.Horse.Transform.Forward) < 1e-3f);

        // Takes the total to about 5.05 s, just past the end of the intro.
        _t.Host.Advance(0.2);
        Assert.False(_t.Horse.IsInIntro);
        Assert.Equal(_t.Start.Transform.Position, _t.Horse.Transform.Position);
        Assert.Equal(Quaternion.Identity, _t.Horse.Transform.Rotation);
        Assert.Equal(0f, Vertical);
        Assert.False(_t.Horse.horse.dust.Emitting);
        Assert.False(_t.Horse.horse.sand.Emitting);
        // The rider keeps gesturing on the marker.
        Assert.True(_t.Horse.IsScheduled(HorseRender.PlayRandomIdleCall));
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-1.25f)]
    public void A_rivals_ghost_marker_stands_ahead_of_it_by_the_local_ghosts_lead(float lead)
    {
        // The marker's x and y must come through unchanged, with z alone replaced by the lead.
        _t.Horse.ghostTrans.Transform.LocalPosition = new Vector3(0.4f, 1.2f, 0);
        _t.Horse.Init(2, new JoinPlayerInfo(), null, _t.Start.Transform);
        // The horse is not given this component; DoUpdate has to find it in the scene.
        var movement = new Node("Ghost").AddComponent<SimpleMovement>();
        movement.currentOffsetZ = lead;
        _t.Horse.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        _t.Horse.DoUpdate(1f / 30);

        Assert.Equal(new Vector3(0.4f, 1.2f, lead), _t.Horse.ghostTrans.Transform.LocalPosition);
        // Along the rival's own forward: turned round, ahead is towards the start.
        var world = _t.Horse.ghostTrans.Transform.Position;
        Assert.Equal(_t.Horse.Transform.Position.Z - lead, world.Z, 4);
    }

    [Fact]
    public void The_lead_read_on_the_local_horse_is_the_ghosts_distance_ahead_along_its_heading()
    {
        _t.Horse.Transform.Position = new Vector3(3, 0, 10);
        _t.Horse.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var ghost = new Node("GhostHorse");
        ghost.Transform.Position = new Vector3(3, 0, 13);

        // The horse stands at z 10 and faces towards smaller z, so a ghost at 13 is 3 units behind
        // it and the lead is negative. The call also moves the marker onto the ghost, as the next
        // check shows.
        Assert.Equal(-3f, _t.Horse.GetOffsetZ(ghost.Transform), 4);
        Assert.Equal(ghost.Transform.Position, _t.Horse.ghostTrans.Transform.Position);
    }

    [Fact]
    public void Past_the_finish_the_horse_gallops_on_and_straightens_up_until_it_is_taken_to_the_winners_area()
    {
        // The lean, the run, the gesture and the turn give the later checks something to clear;
        // without them the zeros would prove nothing.
        _t.Horse.SetRotate(0.7f);
        _t.Horse.StartMove();
        _t.Horse.PlayRandomIdle();
        _t.Horse.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);

        _t.Horse.GoToBaria();
        Assert.Equal(HorseRender.VisualVertical, Vertical);
        Assert.Equal(0f, _t.Horse.HorseAnimator.GetFloat("Horizontal"));
        Assert.Equal(0f, _t.Horse.RiderAnimator.GetFloat("Horizontal"));
        _t.Host.Advance(1);

        Assert.True(_t.Horse.IsGoingToBaria);
        // Straight ahead, 10 units a second would give 10. Starting 1.2 radians off costs part of
        // that, hence the lower bound of 8. After 30 frames, 1.2 × (7/8)^30 leaves about 0.02
        // radians of the turn.
        Assert.InRange(_t.Horse.Transform.Position.Z, 8f, 10.5f);
        // An eighth of the turn is taken out each frame: after 30 frames almost none is left.
        Assert.True(Vector3.Distance(Vector3.UnitZ, _t.Horse.Transform.Forward) < 0.05f, "still turned");

        var spot = new Node("Spot1");
        spot.Transform.Position = new Vector3(-20, 0, 1700);
        spot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        _t.Horse.GoTsollohGazar(spot.Transform);
        // Longer than the 3 s between idle gestures, so a gesture cycle left running would have
        // had time to change the rider's state. It also shows that the gallop no longer carries
        // the horse off the spot.
        _t.Host.Advance(3.5);

        Assert.False(_t.Horse.IsGoingToBaria);
        Assert.Equal(spot.Transform.Position, _t.Horse.Transform.Position);
        Assert.Equal(spot.Transform.Rotation, _t.Horse.Transform.Rotation);
        Assert.Equal(0f, Vertical);
        Assert.Equal(0f, _t.Horse.RiderAnimator.GetFloat("Vertical"));
        Assert.False(_t.Horse.IsScheduled(HorseRender.PlayRandomIdleCall));
        Assert.Equal(UnaachAnimation.NormalIdle, _t.RiderState);
        Assert.Equal(TashuurArt.NormalIdle, _t.WhipState);
        Assert.False(_t.Sound.IsPlaying);
        Assert.False(_t.Horse.horse.dust.Emitting);
    }
}
