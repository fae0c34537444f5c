/*
 * Copies the current AssetLoader's progress into a bar and a percentage caption on each update,
 * skipping whichever is unset.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.Scenes;

/// <summary>Shows how far the start-up assets have come.</summary>
internal sealed class LoadingBar : Behaviour
{
    public ProgressBar? Bar { get; set; }

    public Label? Caption { get; set; }

    protected override void Update()
    {
        var assets = AssetLoader.Current;
        if (Bar is not null)
        {
            Bar.Value = assets.Progress;
        }
        if (Caption is not null)
        {
            // The cast drops the fraction, so 0.996 shows 99% rather than rounding up to 100%.
            Caption.Text = "Ачаалж байна… " + ((int)(assets.Progress * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }
}
