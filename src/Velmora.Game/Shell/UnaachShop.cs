using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Art;
using Velmora.Game.Store;

namespace Velmora.Game.Shell;

/// <summary>
/// The rider shop: the player's rider stands before the shop's camera, and the arrows step through
/// the hats and the outfits. Every choice is free and kept at once; the lobby sends it with the
/// player's info, so rivals see this rider in races.
/// </summary>
public sealed class UnaachShop : Behaviour
{
    /// <summary>The rider dressed by the choices (the one standing by the hitching line).</summary>
    public Unaach? unaach;

    public Label? hatName;
    public Label? clothName;

    public static int HatCount => UnaachHats.Names.Length;

    public static int ClothCount => ResourceControl.InstanceOrNull?.unaachClothMaterials.Count ?? UnaachOutfits.All.Count;

    /// <summary>The hat chosen; the first until one is.</summary>
    public static int CURRENT_HAT => PrefsCont.GetInt(LocalKeys.CURRENT_HAT, 0);

    /// <summary>
    /// The outfit chosen. A new player is given a random one, kept from then on, so the field of a
    /// first race is not all dressed alike.
    /// </summary>
    public static int CURRENT_CLOTH
    {
        get
        {
            if (!PrefsCont.HasKey(LocalKeys.CURRENT_CLOTH_KEY))
            {
                PrefsCont.SetInt(LocalKeys.CURRENT_CLOTH_KEY, Random.Shared.Next(ClothCount));
            }
            return PrefsCont.GetInt(LocalKeys.CURRENT_CLOTH_KEY, 0);
        }
    }

    /// <summary>Dresses the rider with the stored choices and sets it idling, as the shop opens on it.</summary>
    public void Dress()
    {
        if (unaach is not null)
        {
            unaach.Init(CURRENT_HAT, CURRENT_CLOTH);
            // A rider already idling keeps its gesture rather than being cut off by a new one.
            if (!unaach.IsScheduled(nameof(Unaach.PlayIdleAnims)))
            {
                unaach.PlayIdleAnims();
            }
        }
        ShowNames();
    }

    public void OnClickHatNext() => StepHat(1);

    public void OnClickHatPrev() => StepHat(-1);

    public void OnClickClothNext() => StepCloth(1);

    public void OnClickClothPrev() => StepCloth(-1);

    private void StepHat(int by)
    {
        var hat = Wrap(CURRENT_HAT + by, HatCount);
        PrefsCont.SetInt(LocalKeys.CURRENT_HAT, hat);
        unaach?.ChangeHat(hat);
        ShowNames();
    }

    private void StepCloth(int by)
    {
        var cloth = Wrap(CURRENT_CLOTH + by, ClothCount);
        PrefsCont.SetInt(LocalKeys.CURRENT_CLOTH_KEY, cloth);
        unaach?.ChangeCloth(cloth);
        ShowNames();
    }

    private void ShowNames()
    {
        if (hatName is not null)
        {
            hatName.Text = UnaachHats.Names[Wrap(CURRENT_HAT, HatCount)];
        }
        if (clothName is not null)
        {
            clothName.Text = (Wrap(CURRENT_CLOTH, ClothCount) + 1) + " / " + ClothCount;
        }
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
