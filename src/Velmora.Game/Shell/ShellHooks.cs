using Velmora.Game.Core;

namespace Velmora.Game.Shell;

/// <summary>
/// What the menu hands on to features that plug in from elsewhere (the lobby, the competitions, the
/// payments, redeem codes). Each is null until its feature sets it. They are kept per run, so that
/// games side by side in one process each call their own.
/// </summary>
internal sealed class ShellHooks
{
    public static ShellHooks Current => ProcessState.Get<ShellHooks>();

    public Action<int>? JoinPrivateRoom { get; set; }

    public Action? CheckPendingNextRound { get; set; }

    public Action<string>? CheckRedeemCode { get; set; }

    public Action? Accept { get; set; }

    public Action? OpenCoinMarket { get; set; }

    public Action? OpenCompetitionList { get; set; }
}
