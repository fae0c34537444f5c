using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>The main menu's scenery: which surroundings show ("EnvIndex") and how fast the sky turns.</summary>
public sealed class MenuEnvControl : Singleton<MenuEnvControl>
{
    /// <summary>Turns of the sky per minute; the menu sets it when it starts.</summary>
    public float rotationSpeed;
}
