namespace Velmora.Engine.Platform;

/// <summary>
/// Links that open the game ("velmora://…"): the one it was started with, and any that arrive
/// while it runs (a second start of the same profile forwards its link here and ends). Activations
/// are raised on the main thread.
/// </summary>
public sealed class DeepLinks
{
    public const string Scheme = "velmora://";

    private readonly List<Action<string>> _listeners = [];

    public DeepLinks(string? launchLink = null)
    {
        LaunchLink = IsGameLink(launchLink) ? launchLink : null;
    }

    /// <summary>The link the game was opened with, if any.</summary>
    public string? LaunchLink { get; }

    public static bool IsGameLink(string? url) => url is not null && url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    public void Subscribe(Action<string> listener) => _listeners.Add(listener);

    public void Unsubscribe(Action<string> listener) => _listeners.Remove(listener);

    /// <summary>Hands a link to the listeners; other schemes are ignored.</summary>
    public void Activate(string url)
    {
        if (!IsGameLink(url))
        {
            return;
        }
        foreach (var l in _listeners.ToArray())
        {
            l(url);
        }
    }
}
