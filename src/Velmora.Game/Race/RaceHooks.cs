using Velmora.Game.Core;

namespace Velmora.Game.Race;

/// <summary>What the race calls in parts that plug in from elsewhere; null until set. Kept per run.</summary>
internal sealed class RaceHooks
{
    public static RaceHooks Current => ProcessState.Get<RaceHooks>();

    /// <summary>The tutorial's end at the finish line.</summary>
    public Action? TutorialMyHorseEnterBaria { get; set; }
}
