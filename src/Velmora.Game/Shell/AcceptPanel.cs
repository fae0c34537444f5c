using Velmora.Engine;

namespace Velmora.Game.Shell;

/// <summary>The accept button of the match-found prompt: it tells the lobby the player takes the match.</summary>
public sealed class AcceptPanel : Behaviour
{
    /// <summary>Sends the lobby socket's accept; the lobby socket supplies it.</summary>
    public static Action? Accept
    {
        get => ShellHooks.Current.Accept;
        set => ShellHooks.Current.Accept = value;
    }

    public void OnClickAccept()
    {
        if (Accept is null)
        {
            ComingSoon.ShowShort();
            return;
        }
        Accept();
    }
}
