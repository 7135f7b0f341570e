using System.Numerics;
using Engine;

namespace Client;

/// <summary>Turns an object of the first scene at a steady rate.</summary>
public sealed class HotfixSpin : Behaviour
{
    public Vector3 DegreesPerSecond = new(0f, 40f, 0f);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
