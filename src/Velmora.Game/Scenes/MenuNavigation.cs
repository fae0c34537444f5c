using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Api;
using Velmora.Game.Shell;

namespace Velmora.Game.Scenes;

/// <summary>The tab bar along the bottom of the main menu: a light bar of captions, the selected tab in gold.</summary>
internal static class MenuNavigation
{
    public static readonly string[] Captions = ["Нүүр", "Тэмцээн", "Дэлгүүр", "Морь", "Унаач", "Бусад"];

    private const float TabWidth = 200;
    private const float TabHeight = 104;
    private const float Spacing = 12;

    public static Node Build(Node canvas)
    {
        var bar = SceneKit.Box("BtmNavi", canvas, Theme.Cream.WithAlpha(0.94f), 44);
        bar.OutlineColor = Theme.Gold;
        bar.OutlineWidth = 3;
        bar.ShadowOffset = 10;
        // The competitions tab shows only against the production server; the bar fits the tabs it has.
        var shown = Captions.Length - (NetworkRequest.IsReleased ? 0 : 1);
        var width = (shown * TabWidth) + ((shown - 1) * Spacing);
        bar.Node.Rect.Centered(width + 40, TabHeight + 28, 0, -24 - ((TabHeight + 28) / 2), 0.5f, 1f);
        var nav = bar.Node.AddComponent(new BottomNavigationControl
        {
            normalColor = Theme.Cream.WithAlpha(0),
            selectedColor = Theme.Gold,
        });

        var row = SceneKit.Stack("NavButtons", bar.Node, StackDirection.Horizontal, Spacing);
        row.Rect.Place(20, 14, width, TabHeight);
        var buttons = new Button[Captions.Length];
        for (var i = 0; i < Captions.Length; i++)
        {
            var tab = new Node("NavButton" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), row);
            tab.Rect.Sized(TabWidth, TabHeight);
            var image = tab.AddComponent<Image>();
            image.Color = nav.normalColor;
            image.Radius = 32;
            // The bar plays the click itself, so the tabs carry no click sound of their own.
            buttons[i] = tab.AddComponent<Button>();
            var caption = SceneKit.Label(tab.Name + "Text", tab, Captions[i], 36, Theme.Ink, bold: true);
            caption.ShrinkToFit = true;
            caption.Node.Rect.Stretch(10);
        }
        nav.buttons = buttons;
        return bar.Node;
    }
}
