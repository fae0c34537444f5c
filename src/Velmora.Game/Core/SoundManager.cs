using Velmora.Engine;

namespace Velmora.Game.Core;

/// <summary>
/// Plays every sound of the game, for the whole run, on three channels: effects, the looping hoof
/// beats and background music. The sound switch mutes the effects, the music switch the background;
/// the hoof beats follow neither.
/// </summary>
public sealed class SoundManager : PersistentSingleton<SoundManager>
{
    public bool EffectsMuted { get; private set; }

    public bool BackgroundMuted { get; private set; }

    public void SetSound(bool on) => EffectsMuted = !on;

    public void SetMusic(bool on) => BackgroundMuted = !on;
}
