/*
 * Drives the game from its first scene to login, tutorial, main menu or dedicated scene, and
 * checks the scenes loaded, the panels shown and the values stored. A GameFixture boots when made
 * unless given boot: false, which leaves time to prepare a sign-in or loading jobs before
 * Host.Boot. Two fixtures given the same in-memory store act as two starts of one install. Time
 * passes by Step and Advance, but the loading test also waits on a job's own thread, so it steps
 * in loops with a real-time limit.
 */
using Velmora.Engine.Storage;

namespace Velmora.Game.Tests;

public sealed class BootFlowTests
{
    // Tests that press buttons play against a server that answers: with none, the game's "no
    // connection" alert comes up within a second and covers the buttons, as it would for a player.
    [Fact]
    public async Task First_start_forwards_to_login_and_asks_for_the_agreement_and_an_agreed_install_goes_straight_to_the_login_panel()
    {
        await using var api = await new StubApi().Started();
        var store = KeyValueStore.InMemory();
        // The block disposes of the first game before the second is made, so the store alone
        // carries the agreement over.
        using (var first = new GameFixture(store, apiUrl: api.Url))
        {
            Assert.Equal(["Preload", "Login"], first.ScenesLoaded);
            first.Host.Step();
            Assert.True(first.IsShown("AgreementPanel"));
            Assert.False(first.IsShown("LoginPanel"));

            first.Press("AgreeButton");
            Assert.Equal(1, store.GetInt(LocalKeys.ASK_AGREE));
            Assert.False(first.IsShown("AgreementPanel"));
            Assert.True(first.IsShown("LoginPanel"));
        }

        using var second = new GameFixture(store, apiUrl: api.Url);
        second.Host.Step();
        Assert.False(second.IsShown("AgreementPanel"));
        Assert.True(second.IsShown("LoginPanel"));
        Assert.Equal(60, second.Host.TargetFrameRate);
    }

    /// <summary>
    /// With true the player closes the goodbye alert; with false nobody touches it and the game has
    /// to quit by itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Refusing_the_agreement_says_goodbye_then_quits_and_it_is_asked_again_next_start(bool pressClose)
    {
        await using var api = await new StubApi().Started();
        var store = KeyValueStore.InMemory();
        using (var game = new GameFixture(store, apiUrl: api.Url))
        {
            game.Host.Step();
            game.Press("DisagreeButton");
            Assert.False(game.Host.QuitRequested);
            Assert.True(game.IsShown("GoodbyeAlert"));
            Assert.Equal("Баяртай!", game.Find("GoodbyeAlertTitle").GetComponent<Engine.UI.Label>()!.Text);
            Assert.Equal("Үйлчилгээний нөхцөлийг зөвшөөрөөгүй тул тоглоом хаагдана.", game.Find("GoodbyeAlertText").GetComponent<Engine.UI.Label>()!.Text);
            if (pressClose)
            {
                game.Press("GoodbyeClose");
            }
            else
            {
                // Frames of 0.1 s make the delay measurable: no quit after 1.5 s, but one by 2.1 s
                // in total.
                game.Host.FixedFrameSeconds = 0.1;
                game.Host.Advance(1.5);
                Assert.False(game.Host.QuitRequested);
                game.Host.Advance(0.6);
            }
            Assert.True(game.Host.QuitRequested);
        }
        // The refusal left no agreement in the store, so the same store leads to the question
        // again.
        using var again = new GameFixture(store);
        again.Host.Step();
        Assert.True(again.IsShown("AgreementPanel"));
    }

    /// <summary>
    /// The last row has no arguments at all: the empty string splits into an empty array, so the
    /// server build alone has to choose the scene. It is also the one row that expects the
    /// DediServer log.
    /// </summary>
    [Theory]
    [InlineData("-dedicated", false, false)]
    [InlineData("--headless -dedicated", false, false)]
    [InlineData("", true, true)]
    public void The_dedicated_argument_or_the_headless_server_build_goes_to_the_dedicated_scene(string args, bool serverBuild, bool logsDediServer)
    {
        using var game = new GameFixture(args: args.Split(' ', StringSplitOptions.RemoveEmptyEntries), headlessServerBuild: serverBuild);
        Assert.Equal(["Preload", "Login", "ShagaiAPI"], game.ScenesLoaded);
        Assert.Equal(logsDediServer, game.Log.Contains("DediServer"));
        // The login scene never got as far as its start: no agreement was asked.
        Assert.DoesNotContain("Agreement: asked", game.Log.Lines);
        game.Host.Step();
        Assert.Equal(1, game.Host.TargetFrameRate);
    }

    /// <summary>
    /// Each row is a near miss: no dash, two dashes, a capital letter, a value added. All must end
    /// in the ordinary login.
    /// </summary>
    [Theory]
    [InlineData("dedicated")]
    [InlineData("--dedicated")]
    [InlineData("-Dedicated")]
    [InlineData("-dedicated=1")]
    public void Only_the_exact_dedicated_argument_counts(string arg)
    {
        using var game = new GameFixture(args: [arg]);
        game.Host.Step();
        Assert.Equal("Login", game.SceneName);
    }

    [Fact]
    public async Task A_tap_on_the_login_while_it_still_fades_in_reaches_its_button()
    {
        // Against a server that answers, so that no "no connection" alert comes up over the buttons.
        await using var api = StubApi.InProcess();
        using var game = api.Game();
        game.Host.Step();
        Assert.True(game.IsShown("FadeIn"));
        // The tap is aimed at the button's place on the screen and reports whether it landed, so a
        // fade that caught input would fail here. FadeIn is checked first to be sure that it is
        // still up.
        var tap = game.Host.Ui.TapCentreOf(game.Find("AgreeButton"));
        Assert.True(tap.Landed, tap.Failure);
        Assert.True(game.IsShown("LoginPanel"));
    }

    [Fact]
    public void Returning_to_the_first_scene_later_does_not_forward_again()
    {
        using var game = new GameFixture();
        game.Host.Scenes.LoadScene(0);
        // Scene 0 is Preload. Three frames give a second forward the chance to happen, and the
        // list of loaded scenes shows that it did not.
        game.Host.Step(3);
        Assert.Equal("Preload", game.SceneName);
        Assert.Equal(["Preload", "Login", "Preload"], game.ScenesLoaded);
    }

    [Fact]
    public void A_valid_stored_sign_in_skips_the_buttons_and_goes_to_the_tutorial_the_first_time_then_to_the_main_menu()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        using (var game = new GameFixture(store, boot: false))
        {
            // The order matters: the fixture's host must exist before Time.Now is read, and the
            // sign-in must be stored before Boot reaches the login.
            GameFixture.StoreValidSignIn(store, Time.Now);
            game.Host.Boot();
            game.Host.Step(3);
            Assert.Equal(["Preload", "Login", "GP_ZudaPlay_Tutorial"], game.ScenesLoaded);
            Assert.False(GameData.Common.isFromLoginScene);
        }

        // The first game never pressed the tutorial's finish button, so the flag is set by hand;
        // without it the second start would go to the tutorial again.
        store.SetInt(TutorialControl.TUT_DONE_KEY, 1);
        using var later = new GameFixture(store, boot: false);
        GameFixture.StoreValidSignIn(store, Time.Now);
        later.Host.Boot();
        later.Host.Step(3);
        Assert.Equal(["Preload", "Login", "Main"], later.ScenesLoaded);
        Assert.True(GameData.Common.isFromLoginScene);
        Assert.Equal(30, later.Host.TargetFrameRate);
        Assert.True(later.Host.KeepScreenOn);
    }

    [Fact]
    public async Task The_tutorial_finish_button_shows_after_five_seconds_and_marks_the_tutorial_done()
    {
        await using var api = await new StubApi().Started();
        using var game = new GameFixture(apiUrl: api.Url);
        game.Host.Scenes.LoadScene(SceneNames.Tutorial);
        game.Host.Step();
        game.Host.FixedFrameSeconds = 0.1;
        // 4.8 s falls just short of the five seconds, and the next 0.3 s passes them.
        game.Host.Advance(4.8);
        Assert.False(game.IsShown("TutorialDoneButton"));
        game.Host.Advance(0.3);
        Assert.True(game.IsShown("TutorialDoneButton"));

        Assert.False(TutorialControl.IS_TUT_DONE);
        game.Press("TutorialDoneButton");
        // The flag is set during the press itself, while the change to Main is looked for a frame
        // later.
        Assert.True(TutorialControl.IS_TUT_DONE);
        game.Host.Step();
        Assert.Equal("Main", game.SceneName);
    }

    [Fact]
    public void Back_in_the_main_menu_with_an_expired_sign_in_the_game_returns_to_login()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(LocalKeys.ASK_AGREE, 1);
        store.SetInt(TutorialControl.TUT_DONE_KEY, 1);
        using var game = new GameFixture(store, boot: false);
        GameFixture.StoreValidSignIn(store, Time.Now);
        game.Host.Boot();
        game.Host.Step(3);
        Assert.Equal("Main", game.SceneName);

        game.Host.SetFocus(false);
        // The wall clock jumps two days while the game is out of focus, which expires the sign-in.
        // The frame stepped before focus returns still shows Main, so it is the return of focus
        // that leads to the check, not the passing of frames.
        game.Host.ManualClock!.ShiftWallClock(TimeSpan.FromDays(2));
        game.Host.Step();
        Assert.Equal("Main", game.SceneName);
        game.Host.SetFocus(true);
        game.Host.Step();
        Assert.Equal("Login", game.SceneName);
    }

    [Fact]
    public void Fades_hide_after_one_second_and_a_faded_change_loads_only_then()
    {
        using var game = new GameFixture();
        game.Host.FixedFrameSeconds = 0.1;
        game.Host.Step();
        Assert.True(game.IsShown("FadeIn"));
        // With the frame before it this makes 0.9 s, just inside the one-second fade; the next 0.3
        // s ends it.
        game.Host.Advance(0.8);
        Assert.True(game.IsShown("FadeIn"));
        game.Host.Advance(0.3);
        Assert.False(game.IsShown("FadeIn"));

        // FadeOut alone hides again after its second and leaves the scene as it was, unlike
        // ChangeSceneWithFade below.
        SceneChanger.Instance!.FadeOut();
        Assert.True(game.IsShown("FadeOut"));
        game.Host.Advance(1.05);
        Assert.False(game.IsShown("FadeOut"));
        Assert.Equal("Login", game.SceneName);

        SceneChanger.Instance!.ChangeSceneWithFade(SceneNames.Main);
        Assert.True(game.IsShown("FadeOut"));
        // At 0.9 s the old scene must still be there; at 1.1 s the new one has loaded.
        game.Host.Advance(0.9);
        Assert.Equal("Login", game.SceneName);
        game.Host.Advance(0.2);
        Assert.Equal("Main", game.SceneName);
    }

    [Fact]
    public void The_update_prompt_opens_the_store_page()
    {
        using var game = new GameFixture();
        var panel = new Node("UpdatePanel").AddComponent<AppUpdatedPanel>();
        panel.OnClickDownload();
        Assert.Equal(["market://details?id=io.velmora"], game.Links.Opened);
    }

    [Fact]
    public void Stored_settings_are_applied_when_the_login_scene_starts()
    {
        var store = KeyValueStore.InMemory();
        // Music is the one switch stored, so effects must stay on while the background is muted.
        store.SetInt(LocalKeys.Toggle(SettingsPanel.MusicId), 0);
        using var game = new GameFixture(store);
        game.Host.Step();
        var sound = SoundManager.Instance!;
        Assert.False(sound.EffectsMuted);
        Assert.True(sound.BackgroundMuted);
        Assert.Equal(0, store.GetInt(LocalKeys.VIBRATION));
    }
}

/// <summary>
/// Covers the wait in the first scene, with one job held open by the test and one that throws.
/// </summary>
public sealed class AssetLoadingTests
{
    [Fact]
    public void The_first_scene_waits_for_the_generated_assets_then_goes_to_login_and_a_failed_job_does_not_stop_the_game()
    {
        using var game = new GameFixture(boot: false);
        var release = new ManualResetEventSlim();
        var loader = AssetLoader.Current;
        // The job reports half and then blocks until the test sets the event, which keeps the
        // loading unfinished while Preload is checked. The 30 s limit lets the thread go if the
        // test fails before that.
        loader.Add("sounds", 3, p =>
        {
            p.Report(0.5f);
            release.Wait(TimeSpan.FromSeconds(30));
        });
        // The exception must end up as a log line with its type and message, while progress still
        // reaches 1 and the login still loads.
        loader.Add("broken", 1, _ => throw new InvalidDataException("bad mesh"));
        game.Host.Boot();
        // The job reports from its own thread: step until its first report has arrived.
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (loader.Progress == 0 && started.Elapsed < TimeSpan.FromSeconds(30))
        {
            game.Host.Step();
        }
        // Five frames more show that the scene stays put while a job is open, not merely that it
        // had no time to change.
        game.Host.Step(5);
        Assert.Equal("Preload", game.SceneName);
        Assert.InRange(loader.Progress, 0.1f, 0.9f);

        release.Set();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The released job ends on its own thread, at no fixed frame, so frames are stepped until
        // the scene changes or the limit makes the check below fail.
        while (game.SceneName != "Login" && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            game.Host.Step();
        }
        Assert.Equal("Login", game.SceneName);
        Assert.Equal(1f, loader.Progress);
        Assert.Contains("Assets: broken failed: InvalidDataException: bad mesh", game.Log.Lines);
    }
}
