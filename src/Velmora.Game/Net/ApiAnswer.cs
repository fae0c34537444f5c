namespace Velmora.Game.Net;

/// <summary>What came back from one HTTP exchange: its status and body, or <see cref="None"/> when nothing did.</summary>
public readonly record struct ApiAnswer(int Status, byte[] Body)
{
    /// <summary>No answer at all: refused, reset, cut short or given up on.</summary>
    public static ApiAnswer None { get; } = new(0, []);

    public bool IsSuccess => Status is >= 200 and <= 299;
}
