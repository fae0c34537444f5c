/*
 * Shows or hides a single node on request; while none is assigned, both calls do nothing.
 */
using Velmora.Engine;

namespace Velmora.Game.Core;

/// <summary>Switches the main menu's panels.</summary>
public sealed class ViewControl : Singleton<ViewControl>
{
    public Node? chipsParent;

    public void ShowChipsInRight() => chipsParent?.SetActive(true);

    public void HideChips() => chipsParent?.SetActive(false);
}
