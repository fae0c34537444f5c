namespace Velmora.Game.Tests.Racing;

/// <summary>A random source that answers from a script, then keeps giving its last answers.</summary>
internal sealed class ScriptedRandom(int[]? next = null, double nextDouble = 0) : Random
{
    private readonly Queue<int> _next = new(next ?? []);

    public List<int> Asked { get; } = [];

    public override int Next(int maxValue)
    {
        Asked.Add(maxValue);
        return _next.Count > 0 ? Math.Min(_next.Dequeue(), maxValue - 1) : 0;
    }

    public override double NextDouble() => nextDouble;
}
