using Velmora.Engine;
using Velmora.Game.Net;
using Velmora.Protocol.Race;
using Velmora.Rules.Results;

namespace Velmora.Game.Race;

/// <summary>
/// The finish line: the order in which this client saw the horses cross it. Close finishes are
/// ordered by the rule the server's referee uses too, and the local racer's order goes to the
/// server once, a second after its own horse crossed, with whoever crossed in between.
/// </summary>
public sealed class FinishLine : Behaviour
{
    public const double SendDelay = 1;

    public readonly List<HorseRender> horseList = [];
    public readonly List<WinData> winList = [];
    public bool isTutorial;

    private readonly List<FinishCrossing> _crossings = [];
    private bool _sent;

    /// <summary>Called by the tutorial: its race ends at the same line.</summary>
    public void SetTutorial(bool tutorial) => isTutorial = tutorial;

    /// <summary>The trigger's contact with <paramref name="other"/>; anything but a horse is ignored.</summary>
    public void OnContact(Node other)
    {
        var horse = other.GetComponent<HorseRender>();
        for (var up = other.Parent; horse is null && up is not null; up = up.Parent)
        {
            horse = up.GetComponent<HorseRender>();
        }
        if (horse is null)
        {
            return;
        }
        if (isTutorial)
        {
            RaceHooks.Current.TutorialMyHorseEnterBaria?.Invoke();
            return;
        }
        Crossed(horse);
    }

    /// <summary>A horse reached the line (the trigger, or the race's own check of the horse's z).</summary>
    public void Crossed(HorseRender horse)
    {
        if (horseList.Contains(horse))
        {
            return;
        }
        horseList.Add(horse);
        var crossing = new FinishCrossing(horse.index, horse.Node.Transform.Position.X, Host.Time.RealtimeSinceStartup);
        FinishOrder.Insert(_crossings, crossing);
        winList.Clear();
        for (var i = 0; i < _crossings.Count; i++)
        {
            var c = _crossings[i];
            winList.Add(new WinData { Index = c.Index, Place = i + 1, X = (float)c.X, TimeStamp = (float)c.TimeStamp });
        }
        var control = HorseRaceControl.InstanceOrNull;
        if (horse.isMe)
        {
            Schedule(nameof(SendToServer), SendDelay, SendToServer);
            SimpleMovement.InstanceOrNull?.StopRace();
            control?.MyHorseEnterBaria();
        }
        horse.GoToZudaBaria();
        control?.HorseEnterBaria(horse);
    }

    protected override void OnTriggerEnter(Engine.Physics.Collider other) => OnContact(other.Node);

    protected override void LateUpdate()
    {
        // The line spans the whole course, so a horse has crossed it once it stands at or past it:
        // the same contact a trigger across the course reports, checked once a frame.
        if (isTutorial || HorseRaceControl.InstanceOrNull is not { isStarted: true } control)
        {
            return;
        }
        var lineZ = Node.Transform.Position.Z;
        var horses = control.racingHorses;
        for (var i = 0; i < horses.Count; i++)
        {
            var horse = horses[i];
            if (horse.Node.ActiveSelf && horse.Node.Transform.Position.Z >= lineZ && !horseList.Contains(horse))
            {
                Crossed(horse);
            }
        }
    }

    /// <summary>The order as it stood a second after the local horse crossed; once per race.</summary>
    public void SendToServer()
    {
        if (_sent)
        {
            return;
        }
        _sent = true;
        NetworkClient.InstanceOrNull?.OnWin(new WinOrders { Orders = [.. winList] });
    }
}
