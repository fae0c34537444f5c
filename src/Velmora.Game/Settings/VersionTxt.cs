using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Store;

namespace Velmora.Game.Settings;

/// <summary>Shows the app version with the player's id, so a report from a player names both.</summary>
public sealed class VersionTxt : Behaviour
{
    public Label? idTxt;

    protected override void Start()
    {
        if (idTxt is not null)
        {
            idTxt.Text = Format(Application.Version, GameData.AUTHENT.USER_ID);
        }
    }

    /// <summary>"a" + version + ":" + the decimal user id in upper-case hexadecimal (nothing after the colon without an id).</summary>
    public static string Format(string version, string userId)
    {
        var hex = long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? id.ToString("X", CultureInfo.InvariantCulture)
            : "";
        return "a" + version + ":" + hex;
    }
}
