using Velmora.Engine;
using Velmora.Game.Store;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;

namespace Velmora.Game.Race;

/// <summary>The cached stable in the device store (the stable screen itself comes with the race).</summary>
public static class HorsesManager
{
    public static Horses? GetCachedStable() => WireJson.TryDeserialize<Horses>(PrefsCont.GetString(LocalKeys.HORSES, ""));

    /// <summary>Adds a horse the server handed out, unless the stable already has it.</summary>
    public static void AddHorse(Horse horse)
    {
        var stable = GetCachedStable() ?? new Horses();
        if (stable.List.Any(h => h.Id == horse.Id))
        {
            return;
        }
        stable.List.Add(horse);
        PrefsCont.SetString(LocalKeys.HORSES, WireJson.Serialize(stable));
    }

    public static void ClearCachedStable() => PrefsCont.DeleteKey(LocalKeys.HORSES);

    /// <summary>Forgets the horse last chosen for each age class.</summary>
    public static void ForgetLastSelected()
    {
        for (var age = 0; age < GameData.Games.HorseNames.Count; age++)
        {
            PrefsCont.DeleteKey(LocalKeys.LastSelectedHorse(age));
        }
    }
}
