using System.Numerics;
using Engine;

namespace Client.World.Shared;

/// <summary>
/// The stand-in player of the module's sample scene until the streamed world's player takes its place: an unseen
/// object at the scene's origin, which stands for the generated world's starting point near the village. With
/// QUILLMOOR_DEMO_WALK=circle in the environment it walks a small circle, so a second client can watch it.
/// </summary>
public static class SampleSceneStandIn
{
    public const string WalkVariable = "QUILLMOOR_DEMO_WALK";

    /// <summary>Where the generated world puts a new player (metres east and north): the scene's origin stands for it.</summary>
    public static readonly Vector2 WorldStart = new(890.9f, 683.5f);

    public static SharedWorldOptions Options(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var player = new SceneObject("SharedWorldPlayer");
        player.Transform.SetParent(root.Transform, false);
        if (string.Equals(Environment.GetEnvironmentVariable(WalkVariable), "circle", StringComparison.OrdinalIgnoreCase))
            player.AddComponent<CircleWalk>();
        return new SharedWorldOptions
        {
            Player = player.Transform,
            AvatarsParent = root.Transform,
            GroundHeight = static (_, _) => 0f,
            WorldOffset = WorldStart,
        };
    }
}

/// <summary>A scripted walk for demonstrations: round a circle about the origin at walking pace, facing the way it goes.</summary>
public sealed class CircleWalk : Behaviour
{
    public float Radius = 2.6f;
    public float Speed = 1.3f;

    private float _angle;

    protected override void Update()
    {
        _angle += Speed / Radius * Time.DeltaTime;
        Transform.Position = new Vector3(MathF.Sin(_angle) * Radius, 0f, MathF.Cos(_angle) * Radius);
        // Going round clockwise seen from above: the heading is a quarter turn on from the angle.
        Transform.EulerAngles = new Vector3(0f, (_angle * 180f / MathF.PI) + 90f, 0f);
    }
}
