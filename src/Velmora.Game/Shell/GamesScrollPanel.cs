using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Store;

namespace Velmora.Game.Shell;

/// <summary>The game picker of the main menu.</summary>
public sealed class GamesScrollPanel : Behaviour
{
    public Node? contentTrans;

    protected override void Start()
    {
        if (GameData.LOBBY.GAME_TYPE != -1)
        {
            OnClickGameType(GameData.LOBBY.GAME_TYPE);
        }
        if (contentTrans is not null)
        {
            var p = contentTrans.Transform.LocalPosition;
            // Integer arithmetic, so the content lands on the same pixel at every screen width.
            var x = Screen.Width * -404 / 1920;
            contentTrans.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    public void OnClickGameType(int gameType)
    {
        ViewControl.Instance?.ShowChipsInRight();
        GameData.LOBBY.GAME_TYPE = gameType;
        Log.Write("Gametype: " + gameType);
    }

    public void ShowGameTypePanel() => OnClickGameType(GameData.LOBBY.GAME_TYPE);
}
