namespace Velmora.Engine;

/// <summary>
/// Names nodes by a path of names, as tests, tools and the automation driver refer to widgets.
/// "ProfilePanel/ProfileCloseButton" is a node named ProfileCloseButton that has an ancestor named
/// ProfilePanel; any number of nodes may stand between the names, so a path keeps working when a
/// builder puts a layout container in between. A plain name is a path of one name. Only live
/// (not destroyed) nodes count; inactive ones do.
/// </summary>
public static class NodePath
{
    public const char Separator = '/';

    /// <summary>Whether <paramref name="node"/> answers to <paramref name="path"/>.</summary>
    public static bool Matches(Node node, string path) => Matches(node, Parse(path));

    /// <summary>The live nodes under <paramref name="roots"/> that answer to <paramref name="path"/>, depth first.</summary>
    public static IEnumerable<Node> FindAll(IEnumerable<Node> roots, string path)
    {
        var names = Parse(path);
        return roots.SelectMany(r => r.SelfAndDescendants()).Where(n => !n.IsDestroyed && Matches(n, names));
    }

    /// <summary>The node's full path from its root, for messages: "Main/Canvas/ProfilePanel/ProfileCard".</summary>
    public static string Of(Node node)
    {
        var names = new List<string>();
        for (var n = node; n is not null; n = n.Parent)
        {
            names.Add(n.Name);
        }
        names.Reverse();
        return string.Join(Separator, names);
    }

    private static string[] Parse(string path)
    {
        var names = path.Split(Separator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return names.Length > 0 ? names : throw new ArgumentException("an empty node path", nameof(path));
    }

    private static bool Matches(Node node, string[] names)
    {
        if (node.Name != names[^1])
        {
            return false;
        }
        // Taking the nearest ancestor for each earlier name finds a match whenever one exists.
        var next = names.Length - 2;
        for (var p = node.Parent; p is not null && next >= 0; p = p.Parent)
        {
            if (p.Name == names[next])
            {
                next--;
            }
        }
        return next < 0;
    }
}

/// <summary>A path that more than one live node answers to, where exactly one was wanted.</summary>
public sealed class AmbiguousNodePathException(string path, IReadOnlyList<Node> matches)
    : InvalidOperationException(matches.Count + " live nodes answer to \"" + path + "\": "
        + string.Join(", ", matches.Select(NodePath.Of)) + "; name one by a longer path")
{
    public IReadOnlyList<Node> Matches { get; } = matches;
}
