using Velmora.Engine.Audio;

namespace Velmora.Game.Art.Audio;

/// <summary>
/// How one clip of the bank is made, and the shape it comes out with. The shape is known without
/// making the sound, so the clip can be handed out, started and timed before its samples exist.
/// </summary>
/// <param name="Seconds">The length the recipe makes, to the frame.</param>
/// <param name="Cost">Roughly seconds of sound times the instruments in it, for a fair progress bar.</param>
/// <param name="Early">Needed from the first scenes on (the login's clicks, the menu's birdsong): made first.</param>
internal sealed record SoundRecipe(string Name, double Seconds, int Channels, double Cost, Func<string, AudioClip> Make, bool Early = false)
{
    public const int Mono = 1;
    public const int Stereo = 2;

    public int Frames => Math.Max(1, Synth.Frames(Seconds));

    /// <summary>The clip as the game holds it, silent until its samples are delivered.</summary>
    public AudioClip StandIn() => new(Name, Frames, Channels, Synth.Rate);
}
