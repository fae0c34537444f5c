using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>
/// The main menu's camera views: the hitching line, one horse close up, the horse shop, the rider
/// shop and the view behind the market and the search panels. The menu's view switching calls them.
/// </summary>
public sealed class CamControlHorseMain : Singleton<CamControlHorseMain>
{
    public void ShowUyaa() => Log.Write("Camera: hitching line");

    public void ShowHorse(Transform target)
    {
        _ = target;
        Log.Write("Camera: horse");
    }

    public void ShopCam() => Log.Write("Camera: horse shop");

    public void UnaachCam() => Log.Write("Camera: rider shop");

    public void CoinShopCam() => Log.Write("Camera: shop view");
}
