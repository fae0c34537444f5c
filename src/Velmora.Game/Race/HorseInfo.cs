using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Render3D;
using Velmora.Engine.UI;
using Velmora.Game.Shell;
using Velmora.Protocol.Records;

namespace Velmora.Game.Race;

/// <summary>
/// A tied horse's name plate: its name and age class, kept over the horse's head wherever the view
/// is. Pressing it while the main menu shows opens the rename panel for the horse and turns the
/// camera to it.
/// </summary>
public sealed class HorseInfo : Behaviour
{
    public const string AgePrefix = "Нас: ";

    /// <summary>Far off the canvas: where a plate waits while its horse is out of view.</summary>
    private static readonly Vector2 Parked = new(-100000, -100000);

    public Label nameTxt = null!;
    public Label ageTxt = null!;

    /// <summary>Plate size in canvas units.</summary>
    public Vector2 size = new(200, 76);

    public Horse? horse;
    public Transform? horseTrans;

    /// <summary>Whether the plate's horse was in view when it was last placed.</summary>
    public bool OnScreen { get; private set; }

    public void Init(Horse h, Transform horseTransform)
    {
        horse = h;
        horseTrans = horseTransform;
        nameTxt.Text = h.Name;
        ageTxt.Text = AgeText(h.Age);
        Follow();
    }

    public static string AgeText(int age) =>
        AgePrefix + HorsesManager.HORSE_AGE_NAMES[Math.Clamp(age, 0, HorsesManager.HORSE_AGE_NAMES.Count - 1)];

    /// <summary>Shows a new name (after a rename).</summary>
    public void SetName(string name)
    {
        if (horse is not null)
        {
            horse = horse with { Name = name };
        }
        nameTxt.Text = name;
    }

    public void OnClick()
    {
        // The rename panel takes the menu's place only while the menu is on screen.
        if (horse is null || horseTrans is null || ViewControl.InstanceOrNull?.ShowHorseNameChange() != true)
        {
            return;
        }
        Stable.ChangeHorseName.InstanceOrNull?.Open(horse, this);
        CamControlHorseMain.Instance?.ShowHorse(horseTrans);
    }

    // After the camera brain's LateUpdate (built before the plates), so the plate sits on this frame's view.
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        OnScreen = false;
        var at = Parked;
        // The plates belong to the view of the line: in a close-up or a shop view they would float
        // over the scene at the wrong size.
        var lineView = CamControlHorseMain.InstanceOrNull?.uyaaCamera;
        if (horseTrans is not null && RenderWorld.Of(Host).Brain is { ActiveCamera: { } live } brain && (lineView is null || ReferenceEquals(live, lineView))
            && Host.ScreenWidth > 0 && Host.ScreenHeight > 0)
        {
            var scale = HorsesManager.HORSE_SCALE[Math.Clamp(horse?.Age ?? 3, 0, HorsesManager.HORSE_SCALE.Length - 1)];
            var head = Vector3.Transform(new Vector3(0, 2.05f * scale, 1.0f * scale), horseTrans.LocalToWorld);
            var canvas = Canvas.SizeFor(Host.ScreenWidth, Host.ScreenHeight);
            if (brain.Pose.ToViewport(head, (float)Host.ScreenWidth / Host.ScreenHeight) is { } v && v.X is > -0.1f and < 1.1f && v.Y is > -0.1f and < 1.1f)
            {
                OnScreen = true;
                at = new Vector2(v.X * canvas.X, v.Y * canvas.Y);
            }
        }
        Node.Rect.Centered(size.X, size.Y, at.X, at.Y, 0, 0);
    }
}
