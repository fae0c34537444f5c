/*
 * Overrides a behaviour's trigger and collision hooks so that a test can compare what was heard,
 * and in what order. Trigger hooks get the other collider directly and collision hooks take it
 * from the Collision; both end in Note.
 */
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>Writes every contact its node hears into a shared journal as "node:Hook:other".</summary>
internal sealed class ContactJournal : Behaviour
{
    /// <summary>
    /// Give several nodes the same list to get one order across them; left alone, each keeps its
    /// own.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    private void Note(string hook, Collider other) => Journal.Add(Node.Name + ":" + hook + ":" + other.Node.Name);

    protected override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);

    protected override void OnTriggerStay(Collider other) => Note("TriggerStay", other);

    protected override void OnTriggerExit(Collider other) => Note("TriggerExit", other);

    protected override void OnCollisionEnter(Collision collision) => Note("CollisionEnter", collision.Collider);

    protected override void OnCollisionStay(Collision collision) => Note("CollisionStay", collision.Collider);

    protected override void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.Collider);
}
