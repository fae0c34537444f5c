using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Game.Race;
using Velmora.Game.Tests.Art;

namespace Velmora.Game.Tests.Racing;

/// <summary>
/// A race horse with its rider on a bare headless host with a manual clock, standing on its start
/// marker, with long silent clips so that every sound played can be counted while it lasts.
/// </summary>
internal sealed class RaceHorseHost : IDisposable
{
    public RaceHorseHost()
    {
        Start = new Node("StartPos");
        Start.Transform.Position = new Vector3(3, 0, 0);
        Horse = HorseRender.Build(null, "Horse7", 7);
        Horse.tashuurClip = Clip("tashuur");
        Horse.guuglah = [Clip("guuglah0"), Clip("guuglah1")];
        Horse.jumpClips = [Clip("jump0"), Clip("jump1")];
        Horse.footClip = Clip("hooves");
        Horse.Random = new ScriptedRandom();
        Horse.Transform.Position = Start.Transform.Position;
        Host.Step();
    }

    public ArtHost Art { get; } = new();

    public HeadlessHost Host => Art.Host;

    public Node Start { get; }

    public HorseRender Horse { get; }

    public AudioSource Sound => Horse.footAudioSource!;

    public static AudioClip Clip(string name) => new(name, 30 * 8000, 1, 8000);

    /// <summary>How many one-shots named so are still sounding on the horse.</summary>
    public int Playing(string prefix) => Sound.PlayingOneShots.Count(c => c.Name.StartsWith(prefix, StringComparison.Ordinal));

    public string RiderState => Horse.RiderAnimator.GetCurrentState(1).Name;

    public string WhipState => Horse.WhipAnimator.GetCurrentState(0).Name;

    public void Dispose() => Art.Dispose();
}
