using Velmora.Engine;

namespace Velmora.Game.Core;

/// <summary>
/// Marks the scenes that can show the update prompt. It has no behaviour of its own: the prompt
/// follows a server answer that asks for an update.
/// </summary>
public sealed class NeedUpdateChecker : Singleton<NeedUpdateChecker>
{
}

/// <summary>The update prompt's download button: the app's page in the store.</summary>
public sealed class AppUpdatedPanel : Behaviour
{
    public void OnClickDownload() => Application.OpenURL(GameConfig.Current.StoreUrl);
}
