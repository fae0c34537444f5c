using Velmora.Engine;
using Velmora.Game.Net;

namespace Velmora.Game.Race;

/// <summary>
/// The race scene's end-of-race requests on the lobby socket. It holds the client it was given, so
/// a scene built without one (a test, a replay) sends nothing rather than reaching for a stranger's.
/// </summary>
public sealed class ZudaSocket : Singleton<ZudaSocket>
{
    public NetworkClient? client;

    protected override void Awake() => client ??= NetworkClient.InstanceOrNull;

    public void GotoMainScene() => client?.GotoMainScene();

    public void CoinsNotEnought() => client?.CoinsNotEnought();

    public void HeartLost() => client?.HeartLost();

    public void PlayAgain() => client?.PlayAgain();
}
