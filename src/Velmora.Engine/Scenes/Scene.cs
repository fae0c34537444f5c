namespace Velmora.Engine;

/// <summary>A loaded scene: its name, its position in the build order and its root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build order; -1 for the scene of objects kept across loads.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<Node> Roots => _roots;

    internal void AddRoot(Node node) => _roots.Add(node);

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    public IEnumerable<Node> AllNodes() => _roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public override string ToString() => Name;
}
