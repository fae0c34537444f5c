using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Race;

/// <summary>
/// The race's camera switcher: the intro fly-by, the camera behind the local horse while racing,
/// and in the winners' area a cut to one camera followed by a slow sweep to another.
/// </summary>
public sealed class GP_Cam : Singleton<GP_Cam>
{
    /// <summary>How long after the cut to the first end camera the sweep begins.</summary>
    public const float EndCamDelay = 0.1f;

    /// <summary>Seconds the sweep from the first end camera to the second takes.</summary>
    public const float EndCamBlend = 5f;

    public const string TransferCall = nameof(TransferToEndCam2);

    public CameraBrain? brain;
    public VirtualCamera? followCamera;
    public VirtualCamera? visualCamera;
    public List<VirtualCamera> endCameraStart = [];
    public List<VirtualCamera> endCameraEnd = [];

    /// <summary>Speed lines, shown only while racing.</summary>
    public Node? windVisual;

    public Transform? horseTrans;

    // Settable so a test can fix which end cameras are picked.
    internal Random Random { get; set; } = new();

    /// <summary>The intro is over: cut to the camera behind the local horse.</summary>
    public void FollowCamera()
    {
        SetBlend(0);
        Set(visualCamera, false);
        Set(followCamera, true);
        windVisual?.SetActive(true);
    }

    /// <summary>The winners' area: cut to a random start camera on the horse, then sweep to an end camera.</summary>
    public void EndCamera(Transform horse)
    {
        horseTrans = horse;
        windVisual?.SetActive(false);
        SetBlend(0);
        Set(followCamera, false);
        Set(visualCamera, false);
        if (Pick(endCameraStart) is { } first)
        {
            Aim(first, horse);
            Set(first, true);
        }
        Schedule(TransferCall, EndCamDelay, TransferToEndCam2);
    }

    public void TransferToEndCam2()
    {
        SetBlend(EndCamBlend);
        foreach (var cam in endCameraStart)
        {
            Set(cam, false);
        }
        if (Pick(endCameraEnd) is { } second)
        {
            if (horseTrans is not null)
            {
                Aim(second, horseTrans);
            }
            Set(second, true);
        }
    }

    private VirtualCamera? Pick(List<VirtualCamera> cams) => cams.Count == 0 ? null : cams[Random.Next(cams.Count)];

    private static void Aim(VirtualCamera cam, Transform horse)
    {
        cam.Follow = horse.Node;
        cam.LookAt = horse.Node;
    }

    private static void Set(VirtualCamera? cam, bool on) => cam?.Node.SetActive(on);

    private void SetBlend(float seconds)
    {
        if (brain is not null)
        {
            brain.DefaultBlendTime = seconds;
        }
    }
}
