/*
 * Checks how PanelNavigator shows one panel per layer, closes what a panel's rule names, and
 * undoes steps with Back. The Menus fixture registers five panels and logs the navigator's events;
 * Run plays a short script of shows, hides and backs on them. Tests compare Visible, which reads
 * the nodes themselves, with the navigator's own answers, because the two differ while a hide
 * animation plays. Each Show that changes something adds a step to the history, and Back takes the
 * latest one off.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class PanelNavigatorTests
{
    /// <summary>
    /// Layer "Screen": Menu (shown), Profile (closes the layer "Chips"), Shop (closes the panel Rate);
    /// layer "Chips": Chips (shown); layer "Popup": Rate.
    /// </summary>
    private sealed class Menus : IDisposable
    {
        public Menus()
        {
            Ui = new UiTestScene();
            foreach (var (name, active) in new[] { ("Menu", true), ("Profile", false), ("Shop", false), ("Chips", true), ("Rate", false) })
            {
                // Nodes get their starting state before they are registered, so the navigator
                // takes over panels that are already on or off.
                Panels[name] = new Node(name, Ui.Canvas, active);
            }
            Navigator.Add(Panels["Menu"], "Screen");
            // The rule is kept so that single tests can add an animation to it.
            Profile = Navigator.Add(Panels["Profile"], "Screen").ClosesLayers("Chips");
            Navigator.Add(Panels["Shop"], "Screen").Closes(Panels["Rate"]);
            Navigator.Add(Panels["Chips"], "Chips");
            Navigator.Add(Panels["Rate"], "Popup");
            // Subscribed after the registrations, so the log holds only what the tests cause.
            Navigator.Shown += n => Events.Add("+" + n.Name);
            Navigator.Hidden += n => Events.Add("-" + n.Name);
        }

        public UiTestScene Ui { get; }

        public PanelNavigator Navigator { get; } = new();

        public Dictionary<string, Node> Panels { get; } = [];

        public PanelRule Profile { get; }

        public List<string> Events { get; } = [];

        /// <summary>"Name" shows a panel, "-Name" hides it, "&lt;" goes back.</summary>
        public void Run(string steps)
        {
            // An empty script gives no steps, which lets a test case check the starting state.
            foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (step == "<")
                {
                    Navigator.Back();
                }
                else if (step.StartsWith('-'))
                {
                    Navigator.Hide(Panels[step[1..]]);
                }
                else
                {
                    Navigator.Show(Panels[step]);
                }
            }
        }

        /// <summary>The panels whose nodes are active, which is what the player sees.</summary>
        public string Visible => string.Join(",", Panels.Values.Where(n => n.ActiveInHierarchy).Select(n => n.Name).Order(StringComparer.Ordinal));

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Back restores all that the latest Show hid: after Rate and Shop it brings back both Menu and
    /// Rate. Hiding a panel by name brings nothing back and drops that panel's step, so after
    /// Profile, Shop and -Shop, Back undoes Profile and returns to Chips and Menu. A rule acts only
    /// at the moment of showing, so Chips can be opened again over Profile.
    /// </summary>
    [Theory]
    [InlineData("", "Chips,Menu")]
    [InlineData("Profile", "Profile")]
    [InlineData("Shop", "Chips,Shop")]
    [InlineData("Rate", "Chips,Menu,Rate")]
    [InlineData("Rate,Shop", "Chips,Shop")]
    [InlineData("Rate,Profile", "Profile,Rate")]
    [InlineData("Profile,Menu", "Menu")]
    [InlineData("Profile,Chips", "Chips,Profile")]
    [InlineData("Profile,<", "Chips,Menu")]
    [InlineData("Profile,Shop,<", "Profile")]
    [InlineData("Profile,Shop,<,<", "Chips,Menu")]
    [InlineData("Rate,Shop,<", "Chips,Menu,Rate")]
    [InlineData("<", "Chips,Menu")]
    [InlineData("Profile,Profile,<", "Chips,Menu")]
    [InlineData("Profile,-Profile", "")]
    [InlineData("Profile,-Profile,<", "")]
    [InlineData("Profile,Shop,-Shop,<", "Chips,Menu")]
    [InlineData("-Chips", "Menu")]
    [InlineData("-Chips,Chips,<", "Menu")]
    public void A_panel_shown_is_the_one_of_its_layer_closes_what_its_rule_names_and_back_restores_what_it_hid(string steps, string visible)
    {
        using var menus = new Menus();
        menus.Run(steps);
        Assert.Equal(visible, menus.Visible);
        foreach (var layer in new[] { "Screen", "Chips", "Popup" })
        {
            Assert.True(menus.Panels.Values.Count(n => n.ActiveSelf && menus.Navigator.ShownOn(layer) == n) <= 1);
        }
    }

    [Fact]
    public void Events_come_once_per_real_change_hides_before_the_show_and_back_says_when_there_is_nothing_to_undo()
    {
        using var menus = new Menus();
        menus.Run("Profile,Profile,Menu");
        // The second Profile changes nothing and so adds neither an event nor a step. Chips stays
        // closed when Menu returns, because showing Menu is a new step and not an undo.
        Assert.Equal(["-Menu", "-Chips", "+Profile", "-Profile", "+Menu"], menus.Events);
        Assert.Equal(2, menus.Navigator.HistoryDepth);
        Assert.Same(menus.Panels["Menu"], menus.Navigator.ShownOn("Screen"));
        Assert.Null(menus.Navigator.ShownOn("Chips"));

        Assert.True(menus.Navigator.Back());
        Assert.True(menus.Navigator.Back());
        // Both steps are used up, so there is nothing left to undo.
        Assert.False(menus.Navigator.Back());
        Assert.Equal("Chips,Menu", menus.Visible);

        // A panel switched by hand elsewhere is seen as it is.
        menus.Panels["Shop"].SetActive(true);
        Assert.True(menus.Navigator.IsShown(menus.Panels["Shop"]));
        // Shop never went through Show, yet it is on the Screen layer and active, so showing
        // Profile closes it along with Menu.
        menus.Run("Profile");
        Assert.Equal("Profile", menus.Visible);
    }

    [Fact]
    public void Back_brings_back_what_a_destroyed_panel_hid_and_mistakes_in_registration_are_refused()
    {
        using var menus = new Menus();
        menus.Run("Rate,Profile");
        Node.Destroy(menus.Panels["Chips"]);
        // The step had hidden Menu and Chips; Chips is gone, so Menu alone returns, beside the
        // Rate that Profile left open.
        Assert.True(menus.Navigator.Back());
        Assert.Equal("Menu,Rate", menus.Visible);

        menus.Run("Shop");
        Assert.Equal("Shop", menus.Visible);
        Node.Destroy(menus.Panels["Shop"]);
        // The shown panel itself is destroyed here, but its step still holds Menu and Rate and
        // brings them back. The next Back undoes the showing of Rate.
        Assert.True(menus.Navigator.Back());
        Assert.Equal("Menu,Rate", menus.Visible);
        Assert.True(menus.Navigator.Back());
        Assert.Equal("Menu", menus.Visible);
        Assert.False(menus.Navigator.Back());

        // A panel belongs to one layer, so registering it twice throws, and so does showing a node
        // that was never registered.
        Assert.Throws<InvalidOperationException>(() => menus.Navigator.Add(menus.Panels["Menu"], "Other"));
        Assert.Throws<InvalidOperationException>(() => menus.Navigator.Show(new Node("Stranger", menus.Ui.Canvas)));
    }

    [Fact]
    public void An_animated_panel_pops_in_and_stays_on_screen_until_its_hide_has_played_unless_shown_again()
    {
        using var menus = new Menus();
        // The animation sits on a child card, while the navigator switches the panel node above
        // it.
        var card = new Node("ProfileCard", menus.Panels["Profile"]);
        var pop = card.AddComponent<ShowHideAnimation>();
        menus.Profile.Animated(pop);
        var step = () => menus.Ui.Host.Step();

        menus.Run("Profile");
        Assert.Equal(ShowHideAnimation.Show, pop.CurrentState);
        // The card is transparent as soon as Show returns, before any frame, so it cannot flash at
        // full strength.
        Assert.Equal(0, card.Rect.Alpha, 3);
        step();
        step();
        step();
        Assert.False(pop.IsPlaying);
        Assert.Equal(1, card.Rect.Alpha, 3);

        menus.Run("Menu");
        // The navigator already counts the panel as hidden and Menu as shown, but the node stays
        // active and -Profile is held back until the animation ends. That event therefore comes
        // after +Menu, unlike with a panel that isn't animated.
        Assert.True(menus.Panels["Profile"].ActiveSelf);
        Assert.False(menus.Navigator.IsShown(menus.Panels["Profile"]));
        Assert.Same(menus.Panels["Menu"], menus.Navigator.ShownOn("Screen"));
        Assert.DoesNotContain("-Profile", menus.Events);
        step();
        step();
        step();
        Assert.False(menus.Panels["Profile"].ActiveSelf);
        Assert.Equal("-Profile", menus.Events[^1]);

        // Shown again halfway through its hide, it turns round and stays.
        menus.Run("Profile");
        step();
        step();
        step();
        menus.Run("Menu");
        step();
        menus.Run("Profile");
        step();
        step();
        step();
        Assert.True(menus.Panels["Profile"].ActiveSelf);
        Assert.Equal(1, card.Rect.Alpha, 3);
        // The interrupted hide never finished, so it raised no -Profile; the one in the log comes
        // from the first, completed hide.
        Assert.Equal(["+Menu", "-Menu", "+Profile"], menus.Events.TakeLast(3));
        Assert.Single(menus.Events, "-Profile");
    }

    [Fact]
    public void A_panel_animated_only_on_show_goes_at_once()
    {
        using var menus = new Menus();
        var pop = new Node("ProfileCard", menus.Panels["Profile"]).AddComponent<ShowHideAnimation>();
        menus.Profile.Animated(pop, onHide: false);
        menus.Run("Profile");
        Assert.True(pop.IsPlaying);
        // The show animation is still running at this point. Without a hide animation the node
        // goes off at once, and -Profile again comes before +Menu.
        menus.Run("Menu");
        Assert.False(menus.Panels["Profile"].ActiveSelf);
        Assert.Equal(["-Menu", "-Chips", "+Profile", "-Profile", "+Menu"], menus.Events);
    }
}
