using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>The race scene's surroundings and backdrop, chosen by the server for each race.</summary>
public sealed class GP_EnvControl : Singleton<GP_EnvControl>
{
    public void SetEnvIndex(int envIndex, int mountainIndex) => _ = (envIndex, mountainIndex);
}
