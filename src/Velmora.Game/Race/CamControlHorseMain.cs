using Velmora.Engine;
using Velmora.Engine.Render3D;

namespace Velmora.Game.Race;

/// <summary>
/// The main menu's camera views: the hitching line, one horse close up, the horse shop, the rider
/// shop and the view behind the market and the search panels. The menu's view switching calls them;
/// the brain blends from one to the next over its blend time, which each view sets or keeps.
/// </summary>
public sealed class CamControlHorseMain : Singleton<CamControlHorseMain>
{
    /// <summary>Seconds the view takes to move to a horse.</summary>
    public const float HorseBlendSeconds = 1f;

    public CameraBrain? brain;
    public VirtualCamera? uyaaCamera;
    public VirtualCamera? horseCamera;
    public VirtualCamera? shopCamera;
    public VirtualCamera? unaachCamera;
    public VirtualCamera? coinShopCamera;

    /// <summary>The horse the close-up follows, as of the last <see cref="ShowHorse"/>.</summary>
    public Transform? FollowedHorse { get; private set; }

    public void ShowUyaa()
    {
        Only(uyaaCamera);
        Log.Write("Camera: hitching line");
    }

    public void ShowHorse(Transform target)
    {
        FollowedHorse = target;
        Set(uyaaCamera, false);
        if (horseCamera is not null)
        {
            horseCamera.Follow = target.Node;
            horseCamera.LookAt = target.Node;
        }
        Set(horseCamera, true);
        SetBlend(HorseBlendSeconds);
        Log.Write("Camera: horse");
    }

    public void ShopCam()
    {
        SetBlend(0);
        Only(shopCamera);
        Log.Write("Camera: horse shop");
    }

    public void UnaachCam()
    {
        SetBlend(0);
        Only(unaachCamera);
        Log.Write("Camera: rider shop");
    }

    public void CoinShopCam()
    {
        SetBlend(0);
        Only(coinShopCamera);
        Log.Write("Camera: shop view");
    }

    private void Only(VirtualCamera? on)
    {
        foreach (var cam in (ReadOnlySpan<VirtualCamera?>)[uyaaCamera, horseCamera, shopCamera, unaachCamera, coinShopCamera])
        {
            Set(cam, ReferenceEquals(cam, on));
        }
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
