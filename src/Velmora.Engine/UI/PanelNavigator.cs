namespace Velmora.Engine.UI;

/// <summary>
/// Switches panels by rules rather than by hand. Every panel stands on a layer, and a layer shows
/// at most one panel: showing a panel hides the other one of its layer. A panel may also close
/// other panels, or whole layers, when it is shown (<see cref="PanelRule"/>). Each
/// <see cref="Show"/> is remembered with what it hid, and <see cref="Back"/> undoes the latest one.
/// Whether a panel is shown is read from its node's own active flag each time, so a panel that
/// other code switches directly is still seen as it is.
/// </summary>
public sealed class PanelNavigator
{
    // Enough to go back through any real run of screens; older steps are forgotten.
    private const int MaxHistory = 64;

    private readonly List<PanelRule> _panels = [];
    private readonly List<(PanelRule Shown, PanelRule[] Hid)> _history = [];

    /// <summary>Raised when a panel has come on (its node active, its show animation started).</summary>
    public event Action<Node>? Shown;

    /// <summary>Raised when a panel has gone (its node inactive, after its hide animation if it has one).</summary>
    public event Action<Node>? Hidden;

    /// <summary>How many shows <see cref="Back"/> can still undo.</summary>
    public int HistoryDepth => _history.Count;

    /// <summary>Registers a panel on a layer; the returned rule says what else it closes.</summary>
    public PanelRule Add(Node panel, string layer)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentException.ThrowIfNullOrEmpty(layer);
        if (_panels.Any(p => ReferenceEquals(p.Panel, panel)))
        {
            throw new InvalidOperationException(panel.Name + " is registered already");
        }
        var rule = new PanelRule(this, panel, layer);
        _panels.Add(rule);
        return rule;
    }

    public bool IsShown(Node panel) => Rule(panel).IsShown;

    /// <summary>The panel shown on a layer, if any.</summary>
    public Node? ShownOn(string layer) => _panels.FirstOrDefault(p => p.Layer == layer && p.IsShown)?.Panel;

    /// <summary>
    /// Makes the panel the one shown on its layer and closes what its rule names. Showing a panel that
    /// is already shown still closes what its rule names, but raises no <see cref="Shown"/>.
    /// </summary>
    public void Show(Node panel)
    {
        var rule = Rule(panel);
        var hid = _panels.Where(p => !ReferenceEquals(p, rule) && p.IsShown && rule.Closes(p)).ToArray();
        foreach (var p in hid)
        {
            Conceal(p);
        }
        var wasShown = rule.IsShown;
        if (!wasShown)
        {
            Reveal(rule);
        }
        if (!wasShown || hid.Length > 0)
        {
            _history.Add((rule, hid));
            if (_history.Count > MaxHistory)
            {
                _history.RemoveAt(0);
            }
        }
    }

    /// <summary>
    /// Closes a panel without going back: what it hid stays hidden, and <see cref="Back"/> no longer
    /// returns through it.
    /// </summary>
    public void Hide(Node panel)
    {
        var rule = Rule(panel);
        _history.RemoveAll(s => ReferenceEquals(s.Shown, rule));
        if (rule.IsShown)
        {
            Conceal(rule);
        }
    }

    /// <summary>
    /// Undoes the latest show: hides that panel and shows again what it hid (those still alive; what
    /// a panel that has since been destroyed hid comes back all the same). False when there is
    /// nothing to go back to.
    /// </summary>
    public bool Back()
    {
        if (_history.Count == 0)
        {
            return false;
        }
        var (shown, hid) = _history[^1];
        _history.RemoveAt(_history.Count - 1);
        if (shown.IsShown)
        {
            Conceal(shown);
        }
        foreach (var p in hid)
        {
            if (p.IsAlive && !p.IsShown)
            {
                Reveal(p);
            }
        }
        return true;
    }

    private PanelRule Rule(Node panel) =>
        _panels.FirstOrDefault(p => ReferenceEquals(p.Panel, panel))
        ?? throw new InvalidOperationException((panel?.Name ?? "null") + " is not a panel of this navigator");

    private void Reveal(PanelRule p)
    {
        p.Hiding = false;
        p.Panel.SetActive(true);
        if (p.Animation is { IsDestroyed: false } a)
        {
            a.Play(ShowHideAnimation.Show);
        }
        Shown?.Invoke(p.Panel);
    }

    private void Conceal(PanelRule p)
    {
        // An animation only plays on screen; a panel whose parent is hidden goes at once.
        if (p.AnimateHide && p.Animation is { IsDestroyed: false } a && a.Node.ActiveInHierarchy)
        {
            p.Hiding = true;
            a.Play(ShowHideAnimation.Hide);
            return;
        }
        p.Panel.SetActive(false);
        Hidden?.Invoke(p.Panel);
    }

    internal void HideAnimationFinished(PanelRule p)
    {
        if (p.Hiding)
        {
            p.Hiding = false;
            p.Panel.SetActive(false);
            Hidden?.Invoke(p.Panel);
        }
    }
}

/// <summary>A panel of a <see cref="PanelNavigator"/>: its layer, what it closes when shown, and its animation.</summary>
public sealed class PanelRule
{
    private readonly PanelNavigator _navigator;
    private readonly List<Node> _closesPanels = [];
    private readonly List<string> _closesLayers = [];

    internal PanelRule(PanelNavigator navigator, Node panel, string layer)
    {
        _navigator = navigator;
        Panel = panel;
        Layer = layer;
    }

    public Node Panel { get; }

    public string Layer { get; }

    public ShowHideAnimation? Animation { get; private set; }

    public bool AnimateHide { get; private set; }

    internal bool Hiding { get; set; }

    internal bool IsAlive => !Panel.IsDestroyed;

    /// <summary>Shown: its node is active and it is not on its way out.</summary>
    internal bool IsShown => IsAlive && Panel.ActiveSelf && !Hiding;

    /// <summary>Other panels this one closes when it is shown.</summary>
    public PanelRule Closes(params Node[] panels)
    {
        _closesPanels.AddRange(panels);
        return this;
    }

    /// <summary>Whole layers this one closes when it is shown.</summary>
    public PanelRule ClosesLayers(params string[] layers)
    {
        _closesLayers.AddRange(layers);
        return this;
    }

    /// <summary>
    /// Plays "show" on the animation whenever the panel comes on; with <paramref name="onHide"/> it
    /// also plays "hide" and leaves the node active until that has played.
    /// </summary>
    public PanelRule Animated(ShowHideAnimation animation, bool onHide = true)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (Animation is not null)
        {
            throw new InvalidOperationException(Panel.Name + " has an animation already");
        }
        Animation = animation;
        AnimateHide = onHide;
        animation.Finished += state =>
        {
            if (state == ShowHideAnimation.Hide)
            {
                _navigator.HideAnimationFinished(this);
            }
        };
        return this;
    }

    internal bool Closes(PanelRule other) =>
        other.Layer == Layer || _closesLayers.Contains(other.Layer) || _closesPanels.Any(n => ReferenceEquals(n, other.Panel));
}
