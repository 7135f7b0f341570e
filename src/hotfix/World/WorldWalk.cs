using System.Numerics;
using Engine;
using ZK_Common;

namespace Client.World;

/// <summary>
/// The touches the player and the camera read: the engine's (the mouse emulated as a finger), the keys as a
/// finger (<see cref="KeyTouches"/>), and while an unattended walk runs, a finger of its own held in the player's
/// quarter of the screen and pointed at the next waypoint, so the walk goes through the same steps as a player's.
/// </summary>
public sealed class WorldWalk
{
    public const int FingerId = 91;

    /// <summary>A waypoint counts as reached this close (units); a fast walk widens it to its step.</summary>
    public const float Reach = 0.75f;

    /// <summary>Frames without getting closer to a waypoint (a wall in the way) after which the walk gives it up.</summary>
    public const int BlockedFrames = 120;

    private readonly List<Vector2> m_points;
    private readonly List<Touch> m_touches = new();
    private int m_next;
    private bool m_down;
    private long m_frame = -1;
    private IReadOnlyList<Touch> m_last = Array.Empty<Touch>();
    private int m_watched = -1;
    private float m_closest;
    private int m_stuck;

    public WorldWalk(List<Vector2> points, float speed)
    {
        m_points = points;
        Speed = speed;
    }

    public IReadOnlyList<Vector2> Points => m_points;

    /// <summary>Units a second while walking; 0 keeps the player's own speed.</summary>
    public float Speed { get; }

    public int Next => m_next;

    public bool Started { get; private set; }

    public bool Done { get; private set; }

    public int BordersCrossed { get; private set; }

    /// <summary>Waypoints given up because something stood in the way.</summary>
    public int Blocked { get; private set; }

    /// <summary>The player walked; none before the world has put it on the ground.</summary>
    public Transform? Player { get; set; }

    /// <summary>The camera whose yaw turns the finger's direction, as the player reads it.</summary>
    public Transform? Camera { get; set; }

    public void Start() => Started = true;

    /// <summary>Counted by the world on each change of the player's scene cell.</summary>
    public void CountBorder() => BordersCrossed++;

    /// <summary>The frame's touches; built once a frame (the player and the camera both read them).</summary>
    public IReadOnlyList<Touch> Read()
    {
        if (m_frame == Time.FrameCount)
            return m_last;
        m_frame = Time.FrameCount;
        var touches = KeyTouches.Read();
        if (!Started || Player is null || (Done && !m_down))
            return m_last = touches;
        m_touches.Clear();
        m_touches.AddRange(touches);
        var dir = Done ? Vector2.Zero : Step(Player);
        var (w, h) = CameraTouches.s_screen;
        var centre = new Vector2(w * 0.25f, h * 0.25f);
        var phase = Done ? TouchPhase.Ended : !m_down ? TouchPhase.Began : TouchPhase.Moved;
        var pos = phase == TouchPhase.Began ? centre : centre + dir * 40;
        m_touches.Add(new Touch(FingerId, pos, pos, Vector2.Zero, 0, 1, phase, 1, true));
        m_down = !Done;
        return m_last = m_touches;
    }

    // The finger's direction in the camera's frame toward the next waypoint; the last one reached ends the walk
    // with the player moved onto it (as far as the walls let it), so every run ends in the same place whatever its frame times were. A
    // waypoint the player cannot get closer to (a house in the way) is given up where the player stands.
    private Vector2 Step(Transform player)
    {
        var p = player.Position;
        var here = new Vector2(p.X, p.Z);
        var reach = MathF.Max(Reach, (Speed > 0 ? Speed : 5) * MathF.Max(Time.DeltaTime, 1f / 60) * 1.5f);
        while (m_next < m_points.Count && Vector2.Distance(here, m_points[m_next]) <= reach)
            m_next++;
        if (m_next < m_points.Count && GivenUp(here))
        {
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Client.World: walk blocked short of waypoint {m_next + 1} ({m_points[m_next].X:0.0},{m_points[m_next].Y:0.0}) at {p.X:0.0},{p.Z:0.0}"));
            Blocked++;
            m_next++;
            if (m_next >= m_points.Count)
            {
                Done = true;
                return Vector2.Zero;
            }
        }
        if (m_next >= m_points.Count)
        {
            var end = m_points[^1];
            // The last step goes through the body like any other: put straight on the waypoint, a player whose
            // waypoint lies inside a house would stand inside its walls, the camera with it.
            if (player.SceneObject.GetComponent<CharacterController>() is { } body)
                body.Move(new Vector3(end.X - p.X, 0f, end.Y - p.Z));
            else
                player.Position = new Vector3(end.X, p.Y, end.Y);
            Done = true;
            return Vector2.Zero;
        }
        var to = m_points[m_next] - here;
        var yaw = (Camera?.EulerAngles.Y ?? 0) * MathF.PI / 180f;
        var local = Vector3.Transform(new Vector3(to.X, 0, to.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
        var d = new Vector2(local.X, local.Z);
        return d.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(d);
    }

    private bool GivenUp(Vector2 here)
    {
        var dist = Vector2.Distance(here, m_points[m_next]);
        if (m_watched != m_next || dist < m_closest - 0.1f)
        {
            m_watched = m_next;
            m_closest = dist;
            m_stuck = 0;
            return false;
        }
        return ++m_stuck >= BlockedFrames;
    }
}
