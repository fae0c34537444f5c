using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Economy;
using Velmora.Game.Settings;

namespace Velmora.Game.Race;

// The experience flying from the player's row into the profile, star by star.
public sealed partial class WinPanel
{
    public const double BurstSeconds = 0.5;
    public const double FlySeconds = 1;
    public const double StarGap = 0.2;
    public const double FlightDelay = 0.5;

    /// <summary>Stars in flight now.</summary>
    public int StarsInFlight { get; private set; }

    /// <summary>Stars sent off by this panel so far.</summary>
    public int StarsLaunched { get; private set; }

    /// <summary>
    /// What one star is worth for <paramref name="count"/> experience: large round amounts fly as
    /// a few heavy stars, so a big prize does not take a minute to collect.
    /// </summary>
    public static int StarValue(int count) => count > 10 && count % 10 == 0 ? 10 : count > 10 && count % 5 == 0 ? 5 : 1;

    public void StartCollect()
    {
        if (isCollecting)
        {
            return;
        }
        isCollecting = true;
        if (SoundManager.InstanceOrNull is { } sound)
        {
            sound.PlayOneShot(sound.winPanel);
        }
        if (addXp > 0)
        {
            TsolControl.AddXp(addXp);
            StartRoutine(Flight(addXp));
        }
    }

    private IEnumerator Flight(int count)
    {
        yield return Wait.Seconds(FlightDelay);
        var value = StarValue(count);
        while (count > 0)
        {
            count -= value;
            StartRoutine(FlyStar(value));
            yield return Wait.Seconds(StarGap);
        }
    }

    private IEnumerator FlyStar(int value)
    {
        StarsInFlight++;
        StarsLaunched++;
        var origin = PointOf(myPlayer?.starTrans);
        var target = PointOf(profileStarTrans);
        var star = starPooler?.Get(new Vector3(origin, 0), Quaternion.Identity);
        var angle = random.NextDouble() * Math.Tau;
        var radius = BurstRadius() * Math.Sqrt(random.NextDouble());
        var burst = origin + new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));

        for (var t = 0.0; t < BurstSeconds; t += Time.DeltaTime)
        {
            var k = (float)(t / BurstSeconds);
            Place(star, Vector2.Lerp(origin, burst, MathF.Sin(k * MathF.PI / 2)), 1 + k);
            yield return null;
        }
        for (var t = 0.0; t < FlySeconds; t += Time.DeltaTime)
        {
            var k = (float)(t / FlySeconds);
            Place(star, Vector2.Lerp(burst, target, 1 - MathF.Cos(k * MathF.PI / 2)), 2 - k);
            yield return null;
        }
        Place(star, target, 1);
        star?.SetActive(false);
        profileStarAnim?.Play(ShowHideAnimation.Show);
        profileTsol?.AddStar(value);
        StarsInFlight--;
        StarArrived(value);
    }

    private void StarArrived(int value)
    {
        // Counted down by what the star carried, so that the last of a few heavy stars is the last.
        var before = addXp;
        addXp = Math.Max(0, addXp - value);
        if (before > 0 && addXp == 0 && profileTsol is { } tsol && tsol.IsTsolUpgraded())
        {
            if (newTsolTxt is not null)
            {
                newTsolTxt.Text = tsol.GetCurrentTsolName();
            }
            newTsolVisual?.SetActive(true);
            Play(celebrationSFX);
        }
        Play(starCollectSFX);
    }

    private static void Play(Engine.Audio.AudioClip? clip) => SoundManager.InstanceOrNull?.PlayOneShot(clip);

    private static void Place(Node? star, Vector2 at, float scale)
    {
        if (star is null)
        {
            return;
        }
        star.Transform.LocalPosition = new Vector3(at, 0);
        star.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>A tenth of the screen's width, in the stars' own units.</summary>
    private float BurstRadius() => Screen.Width / 10f / Math.Max(1e-3f, StarLayer?.Rect.ScreenScale ?? 1);

    private Node? StarLayer => starPooler?.parent ?? starPooler?.Node;

    /// <summary>Where <paramref name="anchor"/> was last drawn, in the star layer's units from its centre.</summary>
    private Vector2 PointOf(Node? anchor)
    {
        if (anchor is null || StarLayer is not { } layer)
        {
            return Vector2.Zero;
        }
        var a = anchor.Rect.ScreenRect;
        var l = layer.Rect.ScreenRect;
        var scale = Math.Max(1e-3f, layer.Rect.ScreenScale);
        return new Vector2((a.X + (a.W / 2) - (l.X + (l.W / 2))) / scale, (a.Y + (a.H / 2) - (l.Y + (l.H / 2))) / scale);
    }
}
