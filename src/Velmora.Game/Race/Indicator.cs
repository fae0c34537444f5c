using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Rules.Movement;
using Model = Velmora.Rules.Movement.SimpleMovement;

namespace Velmora.Game.Race;

/// <summary>
/// The race HUD of the player's movement: energy bar with its trailing bar, progress marker, place
/// number. On its own it keeps the bar itself (a free ride has no movement model); once it
/// <see cref="Follow"/>s a race's movement model it only shows that model's bar, so the bar that
/// sets the ghost's speed is the one the server's bots ride with too, step for step.
/// </summary>
public sealed class Indicator : Singleton<Indicator>
{
    private const string WhiteTimer = "UpdateWhiteIndicator";

    public Label? placeTxt;
    public RectLayout? indicatorTransform;
    public Vector2 startTrans;
    public Vector2 endTrans;
    public ProgressBar? energyIndicator;
    public ProgressBar? energyIndicatorWhite;

    public float totalEnergy = (float)MovementRules.ENERGY_TOTAL;
    public float currentEnergy = (float)MovementRules.ENERGY_TOTAL;

    public float startZ;
    public float finishZ;
    public float totalDistance;

    public bool isWhiteIndicatorActive;

    private Action<float>? setEnergyAction;
    private Model? _model;

    /// <summary>The main bar's fill, 0..1.</summary>
    public float EnergyFill { get; private set; } = 1;

    /// <summary>The trailing bar's fill, 0..1.</summary>
    public float WhiteFill { get; private set; } = 1;

    /// <summary>Where the progress marker stands between start and finish, 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>The bar shown is <paramref name="model"/>'s from now on; its spends and refills are the model's.</summary>
    public void Follow(Model model)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        ShowModel();
    }

    public bool IsFollowing => _model is not null;

    protected override void Update()
    {
        if (_model is not null)
        {
            ShowModel();
        }
        else
        {
            IncreaseEnergy((float)(MovementRules.ENERGY_REFILL_PER_SECOND * Host.Time.DeltaTime));
        }
        setEnergyAction?.Invoke(currentEnergy);
    }

    /// <summary>Copies the followed model's bar onto the HUD; the movement calls it right after stepping the model.</summary>
    public void ShowModel()
    {
        if (_model is not { } m)
        {
            return;
        }
        currentEnergy = (float)m.Bar;
        isWhiteIndicatorActive = m.TrailingFill != m.BarFill;
        SetFills((float)m.BarFill, (float)m.TrailingFill);
    }

    public void SetStartFinish(Vector3 start, Vector3 finish)
    {
        startZ = start.Z;
        finishZ = finish.Z;
        totalDistance = finishZ - startZ;
        Log.Write("SetStartFinish: " + F(startZ) + " " + F(finishZ) + " " + F(totalDistance));
    }

    public void SetPlace(int place)
    {
        if (placeTxt is not null)
        {
            placeTxt.Text = place.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Each frame, with the visible local horse's world position.</summary>
    public void UpdatePosition(Vector3 position)
    {
        Progress = (float)RaceProgress.Fraction(startZ, finishZ, position.Z);
        if (indicatorTransform is { } marker)
        {
            var at = Vector2.Lerp(startTrans, endTrans, Progress);
            var size = marker.OffsetMax - marker.OffsetMin;
            marker.OffsetMin = at - (size / 2);
            marker.OffsetMax = at + (size / 2);
        }
    }

    /// <summary>Refills a bar of its own; a followed model refills itself.</summary>
    public void IncreaseEnergy(float amount)
    {
        if (_model is not null)
        {
            return;
        }
        currentEnergy = Math.Clamp(currentEnergy + amount, (float)MovementRules.ENERGY_FLOOR, totalEnergy);
        var fill = currentEnergy / totalEnergy;
        SetFills(fill, isWhiteIndicatorActive ? WhiteFill : fill);
    }

    /// <summary>
    /// Spends from a bar of its own, with no lower bound: the next refill lifts it back to its floor,
    /// so a spend from a low bar shows empty for one frame. The trailing bar holds the level from
    /// before the latest spend for 3 s. A followed model spends through its own buttons instead.
    /// </summary>
    public void UseEnergy(float amount)
    {
        if (_model is not null)
        {
            return;
        }
        UpdateWhiteIndicator();
        currentEnergy -= amount;
        UpdateFillAmountEnergy(currentEnergy / totalEnergy);
        isWhiteIndicatorActive = true;
        Schedule(WhiteTimer, MovementRules.TRAILING_BAR_SECONDS, UpdateWhiteIndicator);
    }

    public void UseTashuurEnergy() => UseEnergy((float)MovementRules.WHIP_COST);

    /// <summary>The trailing bar catches up with the main bar.</summary>
    public void UpdateWhiteIndicator()
    {
        SetFills(EnergyFill, EnergyFill);
        isWhiteIndicatorActive = false;
    }

    public void UpdateFillAmountEnergy(float fill) => SetFills(fill, WhiteFill);

    public void RegisterSetEnergyAction(Action<float> action) => setEnergyAction = action;

    private void SetFills(float main, float white)
    {
        EnergyFill = Math.Clamp(main, 0, 1);
        WhiteFill = Math.Clamp(white, 0, 1);
        if (energyIndicator is not null)
        {
            energyIndicator.Value = EnergyFill;
        }
        if (energyIndicatorWhite is not null)
        {
            energyIndicatorWhite.Value = WhiteFill;
        }
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
