using Velmora.Engine.Animation;

namespace Velmora.Game.Art;

/// <summary>
/// The rider's animation controller. Layer 0 ("Base"): "ride" (default), "jump", "idle_0" to
/// "idle_5". Layer 1 ("Arms"): an empty state, then "normalIdle", "savlahIdle", "rotateIdle"
/// and "tashuur". Parameters as on the horse: "State", "StateOn", "Vertical", "Horizontal".
/// </summary>
public static class UnaachAnimation
{
    public const string Ride = "ride";
    public const string Jump = "jump";
    public const string Empty = "empty";
    public const string NormalIdle = "normalIdle";
    public const string SavlahIdle = "savlahIdle";
    public const string RotateIdle = "rotateIdle";
    public const string Tashuur = "tashuur";

    public const int IdleCount = 6;

    /// <summary>The length of the whip stroke: the gesture ends after 0.8 s.</summary>
    public const float StrikeSeconds = 0.8f;

    // Made once: a standing rider picks one of these every few seconds.
    private static readonly string[] s_idles = [.. Enumerable.Range(0, IdleCount).Select(i => "idle_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    public static string Idle(int n) => (uint)n < (uint)s_idles.Length ? s_idles[n] : "idle_" + n;

    public static void Setup(Animator a)
    {
        a.AddParameter("State", AnimatorParameterType.Int);
        a.AddParameter("StateOn", AnimatorParameterType.Trigger);
        a.AddParameter("Vertical", AnimatorParameterType.Float);
        a.AddParameter("Horizontal", AnimatorParameterType.Float);
        a.AddParameter("JumpSpeed", AnimatorParameterType.Float, 1f);

        var body = a.AddLayer("Base");
        body.AddState(Ride, UnaachPoses.Ride, 1f, loop: true);
        body.AddState(new AnimatorState(Jump, UnaachPoses.RideJump, HorseAnimation.JumpSeconds, loop: false)
        {
            SpeedParameter = "JumpSpeed",
            Next = Ride,
        });
        for (var i = 0; i < IdleCount; i++)
        {
            body.AddState(Idle(i), UnaachPoses.StandingIdle(i), 4f, loop: true);
        }
        body.AddTransition(new AnimatorTransition
        {
            To = Jump,
            Trigger = "StateOn",
            DurationSeconds = 0.1f,
            Condition = x => x.GetInteger("State") == 2,
        });
        body.AddTransition(new AnimatorTransition
        {
            To = Ride,
            Trigger = "StateOn",
            DurationSeconds = 0.2f,
            Condition = x => x.GetInteger("State") != 2,
        });

        var arms = a.AddLayer("Arms");
        arms.AddState(Empty, null);
        arms.AddState(NormalIdle, UnaachPoses.ArmNormal, 1f, loop: true);
        arms.AddState(SavlahIdle, UnaachPoses.ArmWave, 1f, loop: true);
        arms.AddState(RotateIdle, UnaachPoses.ArmRotate, 1f, loop: true);
        arms.AddState(Tashuur, UnaachPoses.ArmStrike, StrikeSeconds, loop: false);
    }
}
