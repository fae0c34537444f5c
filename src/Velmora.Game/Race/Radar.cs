using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Race;

/// <summary>The mini-map: the local horse in the middle, rivals within reach around it.</summary>
public sealed class Radar : Behaviour
{
    public const float sqrLimit = 250;
    public const float Scale = 4;

    public Node? myIcon;
    public Node?[] playersIcons = [];
    public Transform? myHorseTrans;
    public bool isStarted;

    private readonly Dictionary<int, Transform> _horses = [];

    public void Init()
    {
        foreach (var icon in playersIcons)
        {
            icon?.SetActive(false);
        }
    }

    public void StartRace() => isStarted = true;

    public void SetMyTrans(Transform mine) => myHorseTrans = mine;

    /// <summary>A rival to show; its icon follows it while it is near.</summary>
    public void AddHorse(int index, Transform horse) => _horses[index] = horse;

    public static Vector3 GetConvertedPos(Vector3 position) => new(-position.X, -position.Z, 0);

    public void UpdatePosition(int playerIndex, Vector3 position)
    {
        if (myHorseTrans is null || myIcon is null || playerIndex < 0 || playerIndex >= playersIcons.Length || playersIcons[playerIndex] is not { } icon)
        {
            return;
        }
        var d = myHorseTrans.Position - position;
        if (d.LengthSquared() > sqrLimit)
        {
            icon.SetActive(false);
            return;
        }
        icon.SetActive(true);
        // Screen x from world x, screen y from world z (up the screen is ahead), about the local icon.
        var me = myIcon.Rect;
        var size = icon.Rect.OffsetMax - icon.Rect.OffsetMin;
        var centre = ((me.OffsetMin + me.OffsetMax) * 0.5f) + new Vector2(-Scale * d.X, Scale * d.Z);
        icon.Rect.AnchorMin = me.AnchorMin;
        icon.Rect.AnchorMax = me.AnchorMax;
        icon.Rect.OffsetMin = centre - (size * 0.5f);
        icon.Rect.OffsetMax = centre + (size * 0.5f);
    }

    protected override void LateUpdate()
    {
        // Fed from the displayed horses, once a frame while the race runs.
        if (!isStarted)
        {
            return;
        }
        foreach (var (index, horse) in _horses)
        {
            UpdatePosition(index, horse.Position);
        }
    }
}
