/*
 * Gives a tied horse two sounds of its own, then runs the host until its animator starts a gesture
 * and looks for one of them among the one-shots on the shared effects source.
 */
using Velmora.Engine.Audio;
using Velmora.Game.Race;

namespace Velmora.Game.Tests.Stable;

public sealed class TiedHorseSoundTests
{
    [Fact]
    public void Each_gesture_of_a_tied_horse_plays_one_of_its_sounds_on_the_effects_channel()
    {
        using var s = StableScene.Load(StableScene.Stable(1));
        var tied = s.Game.Find("HorseInUyaa0").GetComponent<HorseInUyaa>()!;
        AudioClip[] sounds = [new("snort", new float[4410], 1, 44100), new("neigh", new float[4410], 1, 44100)];
        tied.sounds = [.. sounds];
        var effects = SoundManager.Instance!._audioSource!;

        Assert.True(s.Game.Host.RunUntil(() => tied.horse.animator.GetInteger("Random") != 0, 31));
        // Other one-shots may share the channel, so only this horse's clips are counted.
        var playing = effects.PlayingOneShots.Where(c => sounds.Contains(c)).ToList();
        Assert.Single(playing);
    }
}
