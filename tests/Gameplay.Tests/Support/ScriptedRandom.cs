namespace Gameplay.Tests.Support;

/// <summary>A random source that plays back fixed draws, then repeats the last one.</summary>
public sealed class ScriptedRandom(params double[] draws) : Random
{
    private int _next;

    public int Draws => _next;

    public override double NextDouble() => draws[Math.Min(_next++, draws.Length - 1)];
}
