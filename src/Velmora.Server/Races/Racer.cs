namespace Velmora.Server.Races;

/// <summary>One racer of a race: its slot, and the account behind it, or none for a bot.</summary>
public sealed record Racer(int Slot, long? UserId, string Name)
{
    public bool IsBot => UserId is null;
}
