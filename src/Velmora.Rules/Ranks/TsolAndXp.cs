namespace Velmora.Rules.Ranks;

/// <summary>A rank and the XP gathered inside it, as <see cref="TsolTable.EstimateTsol"/> finds them.</summary>
public readonly record struct TsolAndXp(Tsol tsol, int xp);
