namespace Velmora.Rules.Results;

/// <summary>
/// What each finishing place of a race wins, as the results list shows it and the player is paid.
/// Index 0 is the winner. Public lobbies pay chips and experience falling by place; a private room
/// plays for its stake: the winner takes every racer's stake, the others lose theirs.
/// </summary>
public sealed record RaceRewards(IReadOnlyList<int> Chips, IReadOnlyList<int> Xp)
{
    public const int TopChips = 1000;
    public const int ChipsStep = 200;
    public const int FloorChips = 100;
    public const int TopXp = 5;

    /// <summary>Chips 1000, 800, 600, 400, 200, then 100 for every later place; experience 5, 4, 3, 2, 1, then 0.</summary>
    public static RaceRewards Public(int racers)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(racers);
        var chips = new int[racers];
        var xp = new int[racers];
        for (var place = 0; place < racers; place++)
        {
            chips[place] = Math.Clamp(TopChips - (ChipsStep * place), FloorChips, TopChips);
            xp[place] = Math.Max(0, TopXp - place);
        }
        return new RaceRewards(chips, xp);
    }

    /// <summary>The winner gets the stake times the racers (the pot, their own stake included); every other place −stake; no experience.</summary>
    public static RaceRewards Private(int racers, int stake)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(racers);
        ArgumentOutOfRangeException.ThrowIfNegative(stake);
        var chips = new int[racers];
        for (var place = 0; place < racers; place++)
        {
            chips[place] = place == 0 ? checked(stake * racers) : -stake;
        }
        return new RaceRewards(chips, new int[racers]);
    }
}
