using Velmora.Engine.Animation;

namespace Velmora.Game.Art;

/// <summary>
/// The horse's animation controller: parameters "State" (1 running, 2 jumping) applied by the
/// trigger "StateOn", "Vertical" (forward speed), "Horizontal" (turn), "JumpSpeed" (jump playback)
/// and "Random" (13–16 plays an idle gesture while standing).
/// </summary>
public static class HorseAnimation
{
    public const string Locomotion = "Locomotion";
    public const string Jump = "Jump";
    public const string HeadToss = "HeadToss";
    public const string HoofPaw = "HoofPaw";
    public const string TailSwish = "TailSwish";
    public const string LookAround = "LookAround";

    /// <summary>Seconds a jump lasts at "JumpSpeed" 1.</summary>
    public const float JumpSeconds = 0.9f;

    /// <summary>The gestures by their "Random" value.</summary>
    public static readonly (int Random, string State, float Seconds)[] Gestures =
    [
        (13, HeadToss, 1.6f),
        (14, HoofPaw, 2.4f),
        (15, TailSwish, 1.6f),
        (16, LookAround, 3.2f),
    ];

    /// <summary>Below this forward speed the horse counts as standing, and may play gestures.</summary>
    public const float StandingBelow = 0.3f;

    public static void Setup(Animator a)
    {
        a.AddParameter("State", AnimatorParameterType.Int);
        a.AddParameter("StateOn", AnimatorParameterType.Trigger);
        a.AddParameter("Vertical", AnimatorParameterType.Float);
        a.AddParameter("Horizontal", AnimatorParameterType.Float);
        a.AddParameter("JumpSpeed", AnimatorParameterType.Float, 1f);
        a.AddParameter("Random", AnimatorParameterType.Int);

        var layer = a.AddLayer("Base");
        layer.AddState(new AnimatorState(Locomotion, HorsePoses.Locomotion, 1f, loop: true)
        {
            SpeedFunction = x => HorsePoses.StrideRate(x.GetFloat("Vertical")),
        });
        layer.AddState(new AnimatorState(Jump, HorsePoses.Jump, JumpSeconds, loop: false)
        {
            SpeedParameter = "JumpSpeed",
            Next = Locomotion,
            NextFadeSeconds = 0.15f,
        });
        PoseFunction[] gesturePoses = [HorsePoses.HeadToss, HorsePoses.HoofPaw, HorsePoses.TailSwish, HorsePoses.LookAround];
        for (var i = 0; i < Gestures.Length; i++)
        {
            var (random, name, seconds) = Gestures[i];
            layer.AddState(new AnimatorState(name, gesturePoses[i], seconds, loop: false) { Next = Locomotion, NextFadeSeconds = 0.3f });
            layer.AddTransition(new AnimatorTransition
            {
                From = Locomotion,
                To = name,
                DurationSeconds = 0.3f,
                Condition = x => x.GetInteger("Random") == random && x.GetFloat("Vertical") < StandingBelow,
            });
            // "StateOn" with a gesture's "Random" asks for that gesture: it must not end it again at
            // once by taking the general return to locomotion below.
            layer.AddTransition(new AnimatorTransition
            {
                To = name,
                Trigger = "StateOn",
                DurationSeconds = 0.3f,
                Condition = x => x.GetInteger("Random") == random && x.GetFloat("Vertical") < StandingBelow,
            });
            layer.AddTransition(new AnimatorTransition
            {
                From = name,
                To = Locomotion,
                DurationSeconds = 0.25f,
                Condition = x => x.GetFloat("Vertical") >= StandingBelow,
            });
        }
        layer.AddTransition(new AnimatorTransition
        {
            To = Jump,
            Trigger = "StateOn",
            DurationSeconds = 0.1f,
            Condition = x => x.GetInteger("State") == 2,
        });
        layer.AddTransition(new AnimatorTransition
        {
            To = Locomotion,
            Trigger = "StateOn",
            DurationSeconds = 0.15f,
            Condition = x => x.GetInteger("State") != 2,
        });
        layer.SetDefault(Locomotion);
    }
}
