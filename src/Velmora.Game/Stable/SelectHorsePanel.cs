using Velmora.Engine;
using Velmora.Protocol.Records;

namespace Velmora.Game.Stable;

/// <summary>The horse picker before a race: the horses of the race's age class, with a short countdown.</summary>
public sealed class SelectHorsePanel : Singleton<SelectHorsePanel>
{
    public void ShowPanel(int age, List<Horse> horses, int totalSec)
    {
    }

    public static Horse? GetLastSelectedHorseByAge(int age) => null;

    public static void ClearLastSelectedHorse()
    {
    }
}
