/*
 * Looks nodes up by path in one fixed tree and compares the full path of what is found. Tree
 * builds the nodes, boots the host and steps it once; Find then returns the first match or null,
 * while FindUnique throws when several nodes match. The tree holds two AlertPanel/Close branches,
 * one inactive and one kept across loads, so that short paths can be ambiguous.
 */
namespace Velmora.Engine.Tests;

public sealed class NodePathTests
{
    /// <summary>
    /// Main/Canvas/ProfilePanel/Card/Row/ProfileCloseButton, Main/Canvas/AlertPanel/Close (inactive)
    /// and, kept across loads, Toasts/AlertPanel/Close.
    /// </summary>
    private static TestHost Tree()
    {
        var t = new TestHost();
        t.Scene("S", 0, _ =>
        {
            // The second argument is the parent, so nested calls build from the inside out: Main
            // first, then Canvas under it.
            var canvas = new Node("Canvas", new Node("Main"));
            new Node("ProfileCloseButton", new Node("Row", new Node("Card", new Node("ProfilePanel", canvas))));
            new Node("Close", new Node("AlertPanel", canvas, active: false));
            var toasts = new Node("Toasts");
            new Node("Close", new Node("AlertPanel", toasts));
            // This takes Toasts out of the active scene, which is why a plain "Close" finds the
            // one under Main first.
            Node.DontDestroyOnLoad(toasts);
        });
        t.Host.Boot();
        t.Host.Step();
        return t;
    }

    /// <summary>
    /// A path may skip levels but not change their order: ProfilePanel/ProfileCloseButton passes
    /// over Card and Row, while Card/ProfilePanel fails because Card lies below. Names must match
    /// whole, so "ProfileClose" finds nothing. Spaces around a name and a slash at the end are
    /// ignored, and inactive nodes are found too.
    /// </summary>
    [Theory]
    [InlineData("ProfileCloseButton", "Main/Canvas/ProfilePanel/Card/Row/ProfileCloseButton")]
    [InlineData("ProfilePanel/ProfileCloseButton", "Main/Canvas/ProfilePanel/Card/Row/ProfileCloseButton")]
    [InlineData("Main/Card/ProfileCloseButton", "Main/Canvas/ProfilePanel/Card/Row/ProfileCloseButton")]
    [InlineData("Main/Canvas/ProfilePanel/Card/Row/ProfileCloseButton", "Main/Canvas/ProfilePanel/Card/Row/ProfileCloseButton")]
    [InlineData(" ProfilePanel / ProfileCloseButton/", "Main/Canvas/ProfilePanel/Card/Row/ProfileCloseButton")]
    [InlineData("Card/ProfilePanel/ProfileCloseButton", null)]
    [InlineData("AlertPanel/ProfileCloseButton", null)]
    [InlineData("ProfileClose", null)]
    [InlineData("Close", "Main/Canvas/AlertPanel/Close")]
    [InlineData("Toasts/Close", "Toasts/AlertPanel/Close")]
    [InlineData("Toasts/AlertPanel", "Toasts/AlertPanel")]
    public void A_path_names_a_node_under_each_earlier_name_at_any_depth_active_scene_first(string path, string? found)
    {
        using var t = Tree();
        var node = t.Host.Scenes.Find(path);
        Assert.Equal(found, node is null ? null : NodePath.Of(node));
    }

    [Fact]
    public void The_strict_lookup_refuses_a_name_two_live_nodes_answer_to_and_a_destroyed_one_no_longer_counts()
    {
        using var t = Tree();
        var scenes = t.Host.Scenes;
        // The Close under the inactive panel counts as a match as well, and the exception lists
        // the matches in search order.
        var e = Assert.Throws<AmbiguousNodePathException>(() => scenes.FindUnique("Close"));
        Assert.Equal(["Main/Canvas/AlertPanel/Close", "Toasts/AlertPanel/Close"], e.Matches.Select(NodePath.Of));
        Assert.Contains("Main/Canvas/AlertPanel/Close, Toasts/AlertPanel/Close", e.Message, StringComparison.Ordinal);
        Assert.Equal("Toasts/AlertPanel/Close", NodePath.Of(scenes.FindUnique("Toasts/Close")!));
        // No match is an ordinary answer and gives null; only more than one match throws.
        Assert.Null(scenes.FindUnique("Nowhere"));

        // The panel takes its child Close with it, and both lookups must leave it out at once,
        // with no frame stepped in between.
        Node.Destroy(scenes.Find("Main/AlertPanel"));
        Assert.Equal("Toasts/AlertPanel/Close", NodePath.Of(scenes.FindUnique("Close")!));
        Assert.Equal("Toasts/AlertPanel/Close", NodePath.Of(scenes.Find("Close")!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData(" / ")]
    public void An_empty_path_is_a_mistake_of_the_caller(string path)
    {
        // A path with no name left in it throws, unlike a well-formed path that finds nothing,
        // which gives null.
        using var t = Tree();
        Assert.Throws<ArgumentException>(() => t.Host.Scenes.Find(path));
    }
}
