/*
 * Checks which clip plays on which audio source, what mutes each source and how the chant fades
 * in. Tests that need the manager make a GameFixture, which boots the game, fetch the manager
 * through Ready and call it directly. They then read its sources, either at once, to see what a
 * call does by itself, or after Advance and Step have moved the game on. The one test about a
 * missing manager skips the boot instead.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Art.Audio;

namespace Velmora.Game.Tests.Audio;

/// <summary>The sound manager of the login scene, with the real sound bank, on the headless host.</summary>
public sealed class SoundManagerTests
{
    // The host is made in the test's own flow (it is the flow's current host). The clips are in place
    // from the manager's first frame, whether or not their samples have been made.
    internal static Task<SoundManager> Ready(GameFixture game)
    {
        var sound = game.Find("SoundManager").GetComponent<SoundManager>()!;
        Assert.True(sound.ClipsReady);
        // The task is already complete, so awaiting it runs straight on and no frame passes before
        // the test's first call.
        return Task.FromResult(sound);
    }

    [Fact]
    public async Task A_fresh_install_has_sound_music_and_vibration_on()
    {
        using var game = new GameFixture();
        var sound = await Ready(game);
        Assert.All(game.Find("Settings").GetComponentsInChildren<SettingsToggle>(includeInactive: true), t => Assert.True(t.IsToggled()));
        Assert.False(sound.EffectsMuted);
        Assert.False(sound.BackgroundMuted);
        Assert.True(A.VibrationsEnabled);
    }

    /// <summary>
    /// The two booleans are the mutes expected on the effects and background sources; vibration
    /// touches neither, so its row has false twice.
    /// </summary>
    [Theory]
    [InlineData(SettingsPanel.SoundId, true, false)]
    [InlineData(SettingsPanel.MusicId, false, true)]
    [InlineData(SettingsPanel.VibrationId, false, false)]
    public async Task Each_switch_turned_off_mutes_its_own_channel_and_the_hoof_beats_follow_none(int id, bool effectsMuted, bool backgroundMuted)
    {
        using var game = new GameFixture();
        var sound = await Ready(game);
        // Both sounds start before the switch is turned, so the checks below can tell a muted
        // source that still plays its clip from a stopped one.
        sound.PlayBirdBack();
        sound.PlayStartTuvurguun();
        var toggle = game.Find("Settings").GetComponentsInChildren<SettingsToggle>(includeInactive: true).Single(t => t.id == id);

        toggle.Toggle();
        game.Host.Advance(1);

        Assert.False(toggle.IsToggled());
        Assert.Equal(effectsMuted, sound._audioSource!.Mute);
        Assert.Equal(backgroundMuted, sound._audioSourceBg!.Mute);
        Assert.Same(sound.birdBack, sound._audioSourceBg.Clip);
        Assert.True(sound._audioSourceBg.IsPlaying);
        Assert.False(sound._tuvurguunSource!.Mute);
        Assert.True(sound._tuvurguunSource.IsPlaying);
        // Checks both directions: the vibration row needs vibrations off, the other two rows need
        // them still on.
        Assert.Equal(id == SettingsPanel.VibrationId, !A.VibrationsEnabled);
    }

    [Fact]
    public async Task The_stored_switches_apply_at_the_next_start()
    {
        var store = Velmora.Engine.Storage.KeyValueStore.InMemory();
        // 0 stands for off, and it has to be stored before the fixture is made, because making it
        // boots the game.
        store.SetInt(LocalKeys.Toggle(SettingsPanel.MusicId), 0);
        using var game = new GameFixture(store);
        var sound = await Ready(game);
        Assert.True(sound.BackgroundMuted);
        Assert.False(sound.EffectsMuted);
    }

    [Fact]
    public async Task The_chant_starts_silent_at_a_section_start_and_rises_to_the_channel_volume_in_one_second()
    {
        using var game = new GameFixture();
        var sound = await Ready(game);
        // This volume is the level the fade has to reach, so it is set before the chant takes the
        // source over from the music.
        sound.ChangeBgVolume(0.5f);
        sound.PlayBackGroundMusic();
        game.Host.Advance(3);

        sound.ZudaTsolloh();
        var bg = sound._audioSourceBg!;
        Assert.Same(sound.zudaTsolloh, bg.Clip);
        // Read before any time passes; a frame later the position would have moved on from the
        // listed section start.
        Assert.Contains(bg.Time, SoundManager.TSOL_START_TIMES);
        Assert.Equal(0f, bg.Volume);
        Assert.True(bg.IsPlaying);

        game.Host.Advance(0.5);
        // Halfway through a one-second rise to 0.5 the volume is near 0.25.
        Assert.InRange(bg.Volume, 0.2f, 0.3f);

        game.Host.Advance(0.5);
        // One frame more lets the fade end even if the two halves add up to just under a second,
        // so the volume can be compared exactly.
        game.Host.Step();
        Assert.Equal(0.5f, bg.Volume);
        game.Host.Advance(1);
        Assert.Equal(0.5f, bg.Volume);
    }

    [Fact]
    public async Task A_second_chant_during_the_fade_still_rises_to_the_volume_before_the_first()
    {
        using var game = new GameFixture();
        var sound = await Ready(game);
        sound.ChangeBgVolume(0.8f);
        sound.ZudaTsolloh();
        game.Host.Advance(0.4);
        // At 0.4 s the volume is only about 0.32 of the 0.8 it rises to. A second fade that took
        // the current volume as its goal would stop there.
        sound.ZudaTsolloh();
        game.Host.Advance(1.2);
        Assert.Equal(0.8f, sound._audioSourceBg!.Volume);
    }

    [Fact]
    public async Task Background_music_is_one_of_the_tracks_looping_and_stopping_it_silences_the_channel()
    {
        using var game = new GameFixture();
        var sound = await Ready(game);
        sound.PlayBackGroundMusic();
        var bg = sound._audioSourceBg!;
        Assert.Contains(bg.Clip!, sound._bgMusics);
        Assert.True(bg.Loop);

        // Goes a second past the clip's end, where a clip that did not loop would have stopped.
        game.Host.Advance(bg.Clip!.Length + 1);
        Assert.True(bg.IsPlaying);

        sound.StopBackMusic();
        Assert.False(bg.IsPlaying);
    }

    [Fact]
    public async Task Effects_overlap_on_the_effects_channel_and_a_clicked_button_plays_the_click()
    {
        using var game = new GameFixture();
        var sound = await Ready(game);
        var button = new Node("Ok").AddComponent<Button>();
        button.Node.AddComponent<ButtonClickSound>();
        game.Host.Step();

        sound.Start321();
        Assert.True(button.Press());
        sound.OnMyTurn();

        // The clips must match in order of call, with the click in the middle. No time passes
        // between the calls, so none has ended yet.
        Assert.Equal([sound.start321!, sound.buttonClick!, sound.myTurn!], sound._audioSource!.PlayingOneShots);
        Assert.False(sound._audioSourceBg!.IsPlaying);
    }

    [Fact]
    public async Task The_three_two_one_panel_plays_its_countdown()
    {
        using var game = new GameFixture();
        var sound = await Ready(game);
        ToastControl.Instance!.Show321Start();
        Assert.True(game.IsShown("Start321Panel"));
        // No frame is stepped after Show321Start, so the call itself must both show the panel and
        // start the clip.
        Assert.Equal([sound.start321!], sound._audioSource!.PlayingOneShots);
    }

    [Fact]
    public async Task On_a_host_that_plays_sound_the_bank_is_filled_once_the_first_frame_is_drawn_and_the_log_says_so()
    {
        using var game = new GameFixture();
        SoundBank.MakeShared(new Progress<float>());
        var sound = await Ready(game);
        game.Host.Step(2);

        // The bank is filled on threads of its own and reports through the main-thread queue.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Each pass steps a frame so that the queued report can run. The limit is in real time, as
        // the filling threads do not follow the game clock, and turns a missing line into a failed
        // check instead of an endless loop.
        while (!game.Log.Lines.Any(l => l.StartsWith("Sounds ready (", StringComparison.Ordinal)) && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            game.Host.Step();
        }
        // The number before "of 27" is left open, since it depends on what the cache already
        // holds.
        Assert.Contains(game.Log.Lines, l => l.StartsWith("Sounds ready (", StringComparison.Ordinal) && l.EndsWith(" of 27 from the cache)", StringComparison.Ordinal));
        Assert.True(sound.buttonClick!.IsLoaded);
    }

    [Fact]
    public void A_click_without_a_sound_manager_does_nothing()
    {
        // Without a boot no scene brings a manager, and the last check shows that the click did
        // not create one.
        using var game = new GameFixture(boot: false);
        var click = new Node("Ok").AddComponent<ButtonClickSound>();
        click.OnClick();
        Assert.False(SoundManager.HasInstance);
    }
}
