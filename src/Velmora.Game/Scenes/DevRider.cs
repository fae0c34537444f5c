/*
 * Drives a horse and an optional rider without player input. Start picks the first gesture time
 * and, when Speed is above zero, puts both animators into the running state. From then on Update
 * does the work each frame: it feeds Speed to the animators, moves the node, starts a jump near
 * the next obstacle, ends it once its time is up and plays a gesture when one is due. Jumps and
 * gestures are timed as absolute points on the TimeSinceStart clock.
 */
using Velmora.Game.Art;

namespace Velmora.Game.Scenes;

/// <summary>
/// A horse and rider that look after themselves in the dev scenes: idle gestures while standing,
/// and while running the rider's gestures every few seconds (whip waves, whirls, strokes) and a jump
/// at each obstacle it passes.
/// </summary>
internal sealed class DevRider : Engine.Behaviour
{
    private float _nextGesture;
    /// <summary>
    /// End of the current jump on the TimeSinceStart clock; -1 means no jump is pending.
    /// </summary>
    private float _jumpEnds = -1;
    private int _nextObstacle;

    public HorseModel Horse { get; set; } = null!;

    public Unaach? Rider { get; set; }

    /// <summary>
    /// The fixed seed gives each instance the same sequence unless the scene supplies its own
    /// generator.
    /// </summary>
    public Random Random { get; set; } = new(1);

    /// <summary>Forward speed as "Vertical"; 0 stands.</summary>
    public float Speed { get; set; }

    /// <summary>Metres a second the node moves forward (0 stays in place).</summary>
    public float MetresPerSecond { get; set; }

    /// <summary>
    /// Must ascend, since only the entry at _nextObstacle is compared with the node's Z.
    /// </summary>
    public float[] ObstaclesZ { get; set; } = [];

    protected override void Start()
    {
        _nextGesture = (float)Random.NextDouble() * 2f;
        if (Speed > 0)
        {
            SetBoth("State", 1);
            Trigger("StateOn");
            Horse.StartFX();
        }
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        var now = (float)Engine.Time.TimeSinceStart;
        Horse.animator.SetFloat("Vertical", Speed);
        Rider?.animator.SetFloat("Vertical", Speed);
        if (MetresPerSecond > 0)
        {
            Transform.LocalPosition += Transform.Forward * (MetresPerSecond * dt);
        }
        // Takes off 3.2 before the obstacle: one at Z 20 triggers once Z passes 16.8. The index
        // moves on first, so each obstacle triggers once per round.
        if (_nextObstacle < ObstaclesZ.Length && Transform.Position.Z > ObstaclesZ[_nextObstacle] - 3.2f)
        {
            _nextObstacle++;
            Jump(now);
        }
        if (_jumpEnds > 0 && now >= _jumpEnds)
        {
            _jumpEnds = -1;
            Horse.animator.SetInteger("State", 1);
            Horse.animator.SetTrigger("StateOn");
        }
        if (now >= _nextGesture)
        {
            // Next gesture falls 2.5 to 4.5 seconds from now.
            _nextGesture = now + 2.5f + ((float)Random.NextDouble() * 2f);
            Gesture();
        }
    }

    /// <summary>Puts the horse back before the first obstacle (for a course run round and round).</summary>
    public void Restart() => _nextObstacle = 0;

    private void Jump(float now)
    {
        // Playback rate grows with Speed, from 1 at rest to 1.5 at 6 and above; Speed 3 gives
        // 1.25.
        var j = 1f + (0.5f * Math.Clamp(Speed / 6f, 0f, 1f));
        Horse.animator.SetFloat("JumpSpeed", j);
        Horse.animator.SetInteger("State", 2);
        Horse.animator.SetTrigger("StateOn");
        // A faster clip ends sooner: at rate 1.5 the jump lasts two thirds of JumpSeconds.
        _jumpEnds = now + (HorseAnimation.JumpSeconds / j);
    }

    private void Gesture()
    {
        if (Speed < HorseAnimation.StandingBelow)
        {
            var g = HorseAnimation.Gestures[Random.Next(HorseAnimation.Gestures.Length)];
            Horse.animator.SetInteger("Random", g.Random);
            // Back to 0 after 0.2 seconds, so the value acts as a short pulse.
            Schedule("clearRandom", 0.2, () => Horse.animator.SetInteger("Random", 0));
        }
        if (Rider is null)
        {
            return;
        }
        // Body and whip fade over the same 0.2 seconds; change them in pairs to keep them matched.
        switch (Random.Next(4))
        {
            case 0:
                Rider.animator.CrossFade(UnaachAnimation.NormalIdle, 0.2f, 1);
                Rider.whipAnimator.CrossFade(TashuurArt.NormalIdle, 0.2f);
                break;
            case 1:
                Rider.animator.CrossFade(UnaachAnimation.SavlahIdle, 0.2f, 1);
                Rider.whipAnimator.CrossFade(TashuurArt.SavlahIdle, 0.2f);
                break;
            case 2:
                Rider.animator.CrossFade(UnaachAnimation.RotateIdle, 0.2f, 1);
                Rider.whipAnimator.CrossFade(TashuurArt.RotateIdle(Random.Next(2)), 0.2f);
                break;
            default:
                Rider.animator.CrossFade(UnaachAnimation.Tashuur, 0.2f, 1);
                Rider.whipAnimator.CrossFade(TashuurArt.Tashuur, 0.2f);
                break;
        }
    }

    private void SetBoth(string name, int value)
    {
        Horse.animator.SetInteger(name, value);
        Rider?.animator.SetInteger(name, value);
    }

    private void Trigger(string name)
    {
        Horse.animator.SetTrigger(name);
        Rider?.animator.SetTrigger(name);
    }
}
