using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Game.Core;
using Velmora.Game.Economy;
using Velmora.Game.Net;
using Velmora.Game.Race;

namespace Velmora;

/// <summary>
/// The automated player of a whole race: it agrees, signs in as a guest, ends the tutorial (each only
/// when the profile has not done so on an earlier run), searches
/// a race of one age class, rides it with the keys a player would press, waits for the results and
/// says in one line how it went. It speaks to the backend only as the game does, so it plays against
/// any backend that honours the game's wire. Any step that does not come in time ends it with the
/// reason and a non-zero exit status.
/// </summary>
internal sealed class AutoRacer(string? screenshotDir, int ageClass) : Behaviour
{
    public const string Scenario = "race";

    private int _pictures;

    private Routine? _play;
    private bool _over;

    protected override void Start() => _play = StartRoutine(Play());

    protected override void Update()
    {
        // A fault inside the player ends its routine; the run must not then go on for ever.
        if (!_over && _play is { IsDone: true })
        {
            Fail("step after a fault (see the log above)");
        }
    }

    private IEnumerator Play()
    {
        // A profile that signed in before opens on the menu (or the tutorial it has not ended yet).
        yield return Until(() => Scene is SceneNames.Login or SceneNames.Tutorial or SceneNames.Main, 60, "the login screen or the menu");
        yield return Wait.Seconds(SceneChanger.FadeSeconds + 0.2);
        if (Scene == SceneNames.Login)
        {
            if (Visible("AgreeButton"))
            {
                yield return Press("AgreeButton", 10);
                yield return Wait.Seconds(0.5);
            }
            yield return Press("GuestLoginButton", 30);
        }
        yield return Until(() => Scene is SceneNames.Tutorial or SceneNames.Main, 60, "the tutorial or the menu");
        if (Scene == SceneNames.Tutorial)
        {
            yield return RideTutorial();
        }
        yield return Until(() => Scene == SceneNames.Main && MainSocketClient.InstanceOrNull is { IsConnected: true }, 60, "the menu with the main socket registered");
        yield return Wait.Seconds(1);
        var (chipsBefore, xpBefore) = (ChipsControl.CHIPS_COUNT, TsolControl.XP);

        yield return SearchByAge();
        yield return Until(() => Scene == SceneNames.Race && HorseRaceControl.InstanceOrNull is not null, 60, "the race scene");
        var race = HorseRaceControl.Instance!;
        var checks = race.settledOrders;
        yield return Wait.Seconds(1);
        Picture("intro");
        yield return Until(() => race.isStarted || NearStart(), 40, "the countdown");
        Picture("countdown");
        yield return Until(() => race.isStarted, 10, "the start");

        var started = Time.RealtimeSinceStartup;
        var midShot = false;
        while (!race.isMeWin && checks.Count == 0)
        {
            Ride();
            if (!midShot && Time.RealtimeSinceStartup - started > 30)
            {
                midShot = true;
                Picture("midrace");
            }
            if (Time.RealtimeSinceStartup - started > 200)
            {
                Fail("the finish");
                yield break;
            }
            yield return null;
        }
        Release();
        Picture("finish");
        yield return Wait.Seconds(2.5);
        Picture("winners");
        var me = NetworkClient.PLAYER_INDEX;
        yield return Until(() => checks.Exists(o => o.Orders.Exists(w => w.Index == me)) || race.wasEnded, 60, "the settled order");
        yield return Wait.Seconds(7);
        Picture("results");
        var last = checks.FindLast(o => o.Orders.Exists(w => w.Index == me)) ?? checks[^1];
        var place = last.Orders.Find(w => w.Index == me)?.Place ?? 0;
        var racers = NetworkClient.Instance!.playerJoinedTemp.Players.Count;
        Log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Autoplay race: place {place} of {racers}, chips {chipsBefore} -> {ChipsControl.CHIPS_COUNT}, xp {xpBefore} -> {TsolControl.XP}"));
        _over = true;
        Host.RequestQuit(place > 0 ? 0 : 1);
    }

    /// <summary>The tutorial's ride: a touch to start, the same riding as a race, then home from its end panel.</summary>
    private IEnumerator RideTutorial()
    {
        yield return Until(() => SimpleMovementTutorial.InstanceOrNull is not null, 30, "the tutorial's horse");
        yield return Wait.Seconds(SceneChanger.FadeSeconds + 0.3);
        // Any touch of the course starts the horse; the middle of the screen is clear of buttons.
        var middle = new System.Numerics.Vector2(Host.ScreenWidth / 2f, Host.ScreenHeight / 3f);
        Host.PostInput(i =>
        {
            i.MovePointer(middle);
            i.PointerDown();
        });
        yield return null;
        yield return null;
        Host.PostInput(i => i.PointerUp());
        var until = Time.RealtimeSinceStartup + 150;
        while (Host.Scenes.FindUnique("TutorialHomeButton") is not { ActiveInHierarchy: true })
        {
            if (Time.RealtimeSinceStartup > until)
            {
                Fail("the end of the tutorial's ride");
                yield break;
            }
            if (SimpleMovementTutorial.InstanceOrNull is { } ride)
            {
                // The tutorial's horse stands on its ghost.
                RideKeys(ride.Node.Transform.Position.Z);
            }
            yield return null;
        }
        Release();
        yield return Wait.Seconds(1);
        yield return Press("TutorialHomeButton", 10);
    }

    /// <summary>
    /// The random search as a player makes it: the race button, the age class ticked alone (the
    /// asked one when the stable has a horse of it, else the first class it has), then search.
    /// </summary>
    private IEnumerator SearchByAge()
    {
        // A notice the menu shows on arrival (the account link offer) may cover the buttons.
        if (Visible("GuestToFbAccClose"))
        {
            yield return Press("GuestToFbAccClose", 5);
        }
        yield return Press("PlayButton", 10);
        yield return Until(() => Visible("SelectRaceAgeSearch"), 10, "the age classes");
        var age = HorsesManager.HaveAgeHorses(ageClass)
            ? ageClass
            : Enumerable.Range(0, HorsesManager.HORSE_AGE_NAMES.Count).FirstOrDefault(HorsesManager.HaveAgeHorses, -1);
        if (age < 0)
        {
            Fail("a horse in the stable to race with");
            yield break;
        }
        for (var a = 0; a < HorsesManager.HORSE_AGE_NAMES.Count; a++)
        {
            if (Host.Scenes.FindUnique("ToggleAge" + a.ToString(CultureInfo.InvariantCulture))?.GetComponent<Velmora.Game.Stable.ToggleAgeBtn>() is { } toggle && toggle.IsOn != (a == age))
            {
                yield return Press(toggle.Node.Name, 5);
            }
        }
        yield return Press("SelectRaceAgeSearch", 5);
    }

    private string Scene => Host.Scenes.ActiveScene.Name;

    private bool NearStart() =>
        NetworkClient.InstanceOrNull is { StartRaceTime: > 0 } c && c.StartRaceTime - new DateTimeOffset(Host.Clock.UtcNow).ToUnixTimeMilliseconds() <= 2500;

    /// <summary>Up the course, the whip while the bar allows a strong one, a jump as a log comes near.</summary>
    private void Ride()
    {
        if (!Host.Input.IsHeld(Key.Up))
        {
            Host.PostInput(i => i.KeyDown(Key.Up));
        }
        if (HorseRaceControl.Instance?.myHorseCharacter is { } horse)
        {
            RideKeys(horse.Node.Transform.Position.Z);
        }
    }

    /// <summary>Up the course; the whip while the bar allows a strong one; a jump as the horse at <paramref name="z"/> comes to a log.</summary>
    private void RideKeys(float z)
    {
        if (!Host.Input.IsHeld(Key.Up))
        {
            Host.PostInput(i => i.KeyDown(Key.Up));
        }
        if (Indicator.InstanceOrNull is { currentEnergy: > 0.55f } && Time.FrameCount % 20 == 0)
        {
            Host.PostInput(i => i.Tap(Key.Space));
        }
        if (ObstacleAhead(z) && Time.FrameCount % 10 == 0)
        {
            Host.PostInput(i => i.Tap(Key.LeftShift));
        }
    }

    private void Release() => Host.PostInput(i => i.KeyUp(Key.Up));

    private static bool ObstacleAhead(float z)
    {
        foreach (var o in Velmora.Rules.Movement.RaceTrack.Standard.ObstacleZs)
        {
            var d = o - z;
            if (d is > 1 and < 9)
            {
                return true;
            }
        }
        return false;
    }

    private bool Visible(string name) => Host.Scenes.FindUnique(name) is { ActiveInHierarchy: true };

    /// <summary>Presses a button as a player would, once it is on screen and drawn; it may still be fading in.</summary>
    private IEnumerator Press(string name, double seconds)
    {
        var until = Time.RealtimeSinceStartup + seconds;
        var failure = "not there";
        while (Time.RealtimeSinceStartup <= until)
        {
            if (Host.Scenes.FindUnique(name) is { ActiveInHierarchy: true } node && node.Rect.DrawnAlpha > 0.95f && node.Rect.ScreenRect.W > 0)
            {
                // A finger on the button's centre, lifted a frame later, as the device would report it.
                // Input goes in at the start of a frame, as the device's would.
                var centre = node.Rect.ScreenRect.Center;
                Host.PostInput(i =>
                {
                    i.MovePointer(centre);
                    i.PointerDown();
                });
                yield return null;
                yield return null;
                Host.PostInput(i => i.PointerUp());
                yield return null;
                yield return null;
                yield break;
            }
            yield return null;
        }
        var seen = Host.Scenes.FindUnique(name);
        Fail(name + " to press (" + (seen is null ? failure : "active " + seen.ActiveInHierarchy + ", drawn at " +
            seen.Rect.DrawnAlpha.ToString("F2", CultureInfo.InvariantCulture) + ", " + seen.Rect.ScreenRect) + ")");
    }

    private IEnumerator Until(Func<bool> condition, double seconds, string what)
    {
        var until = Time.RealtimeSinceStartup + seconds;
        while (!condition())
        {
            if (Time.RealtimeSinceStartup > until)
            {
                Fail(what);
                yield break;
            }
            yield return null;
        }
    }

    private void Fail(string what)
    {
        _over = true;
        Log.Write("Autoplay race failed: no " + what + " in time (scene " + Scene + ")");
        StopAllRoutines();
        Host.RequestQuit(1);
    }

    private void Picture(string what)
    {
        if (screenshotDir is null)
        {
            return;
        }
        _pictures++;
        var path = Path.Combine(Path.GetFullPath(screenshotDir), _pictures.ToString("D2", CultureInfo.InvariantCulture) + "-" + what + ".png");
        Host.TryRequestScreenshot(path, saved => Log.Write("Autoplay picture: " + saved));
    }
}
