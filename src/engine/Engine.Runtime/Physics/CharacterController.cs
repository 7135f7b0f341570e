using System.Numerics;

namespace Engine;

/// <summary>
/// An upright capsule moved by code: it stops at the colliders it meets and slides along them, climbs steps up to
/// <see cref="stepOffset"/>, stands on slopes up to <see cref="slopeLimit"/> degrees and slides off steeper ones.
/// By default its object's origin is at its feet. It is itself a collider others meet.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    public const float Gravity = 9.81f;

    /// <summary>Steepest ground, in degrees from level, it stands on and walks up.</summary>
    public float slopeLimit = 45;

    /// <summary>Highest step it walks onto.</summary>
    public float stepOffset = 0.3f;

    /// <summary>How near something counts as touching it (and ground under it as standing).</summary>
    public float skinWidth = 0.02f;

    /// <summary>The layers it collides with.</summary>
    public int collisionMask = Physics.DefaultRaycastLayers;

    // Pushes below this are rounding, not contact: it stands still where it stands.
    private const float Settle = 1e-5f;

    private readonly List<ICollisionShape> _near = new();
    private float _fallSpeed;
    private CollisionFlags _moveFlags;

    public CharacterController()
    {
        Center = new Vector3(0, 1, 0);
    }

    private bool _grounded;
    private bool _moved;

    /// <summary>
    /// It stood on walkable ground at the end of its last move (before its first, whether it stands on some now).
    /// Where there is nothing at all below it, it counts as standing.
    /// </summary>
    public bool IsGrounded
    {
        get => _moved ? _grounded : Probe();
        private set
        {
            _grounded = value;
            _moved = true;
        }
    }

    private bool Probe()
    {
        var (a, b, r) = WorldSegment;
        _near.Clear();
        Physics.Near(new CollisionBounds(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r)).Grow(skinWidth * 2), collisionMask, Transform, _near);
        var walkable = MathF.Cos(Math.Clamp(slopeLimit, 0, 90) * MathF.PI / 180f);
        var bottom = a.Y <= b.Y ? a : b;
        foreach (var s in _near)
        {
            if (!ReferenceEquals(s, this) && s.SphereContact(bottom, r + MathF.Max(skinWidth, 0.001f), out var n, out _) && n.Y >= walkable)
                return true;
        }
        return NothingBelow(Transform.Position, r);
    }

    private bool NothingBelow(Vector3 pos, float r) =>
        !Physics.Raycast(pos + new Vector3(0, r, 0), -Vector3.UnitY, out _, 100000, collisionMask, Transform);

    public CollisionFlags CollisionFlags { get; private set; }

    private enum Phase
    {
        Up,
        Side,
        Down,
    }

    /// <summary>A horizontal speed in units a second for a frame of <paramref name="dt"/> seconds, with gravity.</summary>
    public CollisionFlags SimpleMove(Vector3 velocity, float dt)
    {
        _fallSpeed = IsGrounded ? 0 : _fallSpeed + Gravity * dt;
        return Move(new Vector3(velocity.X * dt, -_fallSpeed * dt, velocity.Z * dt));
    }

    /// <summary>Moves by <paramref name="motion"/> as far as the world lets it, sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            return CollisionFlags.None;
        var (a, b, r) = WorldSegment;
        var start = Transform.Position;
        var reach = new CollisionBounds(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        reach = reach.Union(new CollisionBounds(reach.Min + motion, reach.Max + motion)).Grow(MathF.Max(stepOffset, 0) * 2 + skinWidth * 2 + r);
        _near.Clear();
        Physics.Near(reach, collisionMask, Transform, _near);

        var wasGrounded = IsGrounded;
        _moveFlags = CollisionFlags.None;
        var grounded = false;
        // Out of anything it overlaps first (ground loaded under it, a collider enabled around it).
        var pos = Resolve(start, Phase.Down, false, ref grounded);
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        var hLen = horizontal.Length();
        var climb = wasGrounded && hLen > CollisionMath.Epsilon ? MathF.Max(stepOffset, 0) : 0;
        if (motion.Y > 0)
            pos = Sweep(pos, new Vector3(0, motion.Y, 0), Phase.Up, false, ref grounded);
        // Short pieces, each lifted by the step height, moved, and put down again: a step or a slope's rise
        // within the step height is climbed, a taller one stops the piece.
        var pieces = climb > 0 ? Math.Max(1, (int)MathF.Ceiling(hLen / MathF.Max(climb, r))) : 1;
        var piece = horizontal / pieces;
        for (var i = 0; i < pieces && hLen > CollisionMath.Epsilon; i++)
        {
            var lifted = pos;
            if (climb > 0)
                lifted = Sweep(pos, new Vector3(0, climb, 0), Phase.Up, false, ref grounded);
            var moved = Sweep(lifted, piece, Phase.Side, climb > 0, ref grounded);
            if (climb > 0)
            {
                var pieceGround = false;
                var down = Sweep(moved, new Vector3(0, pos.Y - lifted.Y, 0), Phase.Down, false, ref pieceGround);
                if (!pieceGround)
                {
                    // Walking down a slope or off a low step: follow the ground within a step below.
                    var below = Sweep(down, new Vector3(0, -climb, 0), Phase.Down, false, ref pieceGround);
                    if (pieceGround)
                        down = below;
                }
                grounded |= pieceGround;
                moved = down;
            }
            pos = moved;
        }
        if (motion.Y < 0)
            pos = Sweep(pos, new Vector3(0, motion.Y, 0), Phase.Down, false, ref grounded);
        // Nothing at all below (its ground not loaded yet): it stands where it is rather than fall out of the world.
        if (!grounded && NothingBelow(pos, r))
            grounded = true;
        IsGrounded = grounded;
        CollisionFlags = _moveFlags;
        if (pos != start)
            Transform.Position = pos;
        return _moveFlags;
    }

    private Vector3 Sweep(Vector3 pos, Vector3 delta, Phase phase, bool sidesOnly, ref bool grounded)
    {
        var (_, _, r) = WorldSegment;
        var len = delta.Length();
        // Coming down in fine steps, and no further once on the ground: a coarse step could sink past the rim
        // of a step, where the rim's slant would push it off instead of holding it up.
        var stride = phase == Phase.Down ? r * 0.1f : r * 0.5f;
        var steps = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(stride, 0.005f)), 1, 4096);
        var step = delta / steps;
        var from = pos;
        var free = true;
        for (var i = 0; i < steps; i++)
        {
            var ahead = pos + step;
            var landed = false;
            pos = Resolve(ahead, phase, sidesOnly, ref landed);
            free &= pos == ahead;
            grounded |= landed;
            if (landed && phase == Phase.Down)
                return pos;
        }
        // Unhindered, it ends exactly where it was sent (no rounding left over from the small steps).
        return free ? from + delta : pos;
    }

    // Pushes the capsule at pos out of what it overlaps, a few passes: walkable ground pushes it straight up,
    // anything steeper or any contact while stepping sideways pushes it back level, a ceiling pushes it down.
    private Vector3 Resolve(Vector3 pos, Phase phase, bool sidesOnly, ref bool grounded)
    {
        var (a0, b0, r) = WorldSegment;
        var offset = pos - Transform.Position;
        var a = a0 + offset;
        var b = b0 + offset;
        var skin = MathF.Max(skinWidth, 0.001f);
        var walkable = MathF.Cos(Math.Clamp(slopeLimit, 0, 90) * MathF.PI / 180f);
        var spheres = Math.Max(2, (int)MathF.Ceiling(Vector3.Distance(a, b) / MathF.Max(r, 0.01f)) + 1);
        for (var pass = 0; pass < 4; pass++)
        {
            var pushed = false;
            for (var s = 0; s < _near.Count; s++)
            {
                var shape = _near[s];
                if (ReferenceEquals(shape, this))
                    continue;
                for (var k = 0; k < spheres; k++)
                {
                    var c = Vector3.Lerp(a, b, k / (float)(spheres - 1));
                    if (!shape.SphereContact(c, r + skin, out var n, out var depth))
                        continue;
                    var push = depth - skin;
                    Vector3 move;
                    if (!sidesOnly && n.Y >= walkable && k == 0)
                    {
                        if (phase != Phase.Up)
                            grounded = true;
                        _moveFlags |= CollisionFlags.Below;
                        move = new Vector3(0, push / MathF.Max(n.Y, 0.05f), 0);
                        // Going down, ground within the touching gap pulls it down onto the ground (down a slope).
                        if (phase == Phase.Down && push < -Settle && pass == 0)
                        {
                            a += move;
                            b += move;
                            pos += move;
                            continue;
                        }
                    }
                    else if (!sidesOnly && n.Y < -0.2f && k == spheres - 1)
                    {
                        _moveFlags |= CollisionFlags.Above;
                        move = n * push;
                    }
                    else
                    {
                        var h = new Vector3(n.X, 0, n.Z);
                        var hl = h.Length();
                        if (hl < 0.05f)
                        {
                            // Flat above or below while only sideways pushes are allowed: nothing level to do.
                            if (sidesOnly || (k != 0 && k != spheres - 1))
                                continue;
                            move = n * push;
                        }
                        else
                            move = h / hl * MathF.Min(push / hl, push * 4);
                        _moveFlags |= CollisionFlags.Sides;
                    }
                    if (push <= Settle)
                        continue;
                    a += move;
                    b += move;
                    pos += move;
                    pushed = true;
                }
            }
            if (!pushed)
                break;
        }
        return pos;
    }
}
