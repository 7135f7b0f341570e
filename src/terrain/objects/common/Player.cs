/*
 * Walks a character from touch input. Each Update runs Walk, which reads the touches, applies
 * falling, turns the heading by the camera's yaw, rotates towards it by a limited angle, moves,
 * and finally clamps to the map. It moves through a CharacterController when one is assigned,
 * otherwise by changing the position directly.
 */
using System.Numerics;
using Engine;

namespace ZK_Common;

/// <summary>
/// The touch-driven walking test character the free camera follows: a finger held in the lower left quarter walks
/// it relative to the camera's yaw, turning at up to 900 degrees a second, kept inside the map.
/// </summary>
public sealed class Player : Behaviour
{
    public BasePersonCamera? basePersonCamera;
    public CharacterController? characterCtrl;
    public bool isPlayerUpdate;
    public float speed = 5;
    private Animator? anim;
    private float speedReal = 5;
    private float speedVert = -9.8f;
    private TouchTracker touch = TouchTracker.Idle;
    private Rect touchAreaRect;
    private Vector3 vPosTemp;

    protected override void Awake()
    {
        // The touch area is measured once here, so a later change of screen size does not alter
        // it.
        var (w, h) = CameraTouches.s_screen;
        touchAreaRect = new Rect(0, 0, w * 0.5f, h * 0.5f);
    }

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void Update() => Walk(Time.DeltaTime);

    public void Walk(float dt)
    {
        speedReal = speed;
        if (!isPlayerUpdate)
            return;
        // Cleared each step, so walking goes on only while the tracked finger is reported as moved
        // or stationary.
        touch.mouse_MoveDir = Vector2.Zero;
        var touches = CameraTouches.s_source();
        for (var i = 0; i < touches.Count; i++)
            touch.Handle(touches[i], touchAreaRect, stopOutside: false, out _);
        var (dx, dy) = (touch.mouse_MoveDir.X, touch.mouse_MoveDir.Y);
        // Falling comes before the idle check, so a character without input still drops. The
        // vertical speed is capped at -10.
        if (characterCtrl is not null && !characterCtrl.IsGrounded)
        {
            speedVert = MathF.Max(speedVert - 49 * dt, -10);
            characterCtrl.Move(new Vector3(0, speedVert * dt, 0));
        }
        if (MathF.Abs(dx) <= 0.01f && MathF.Abs(dy) <= 0.01f)
        {
            anim?.Play("stand");
            return;
        }
        anim?.Play("run");
        var yaw = (basePersonCamera?.cameraMain?.Transform.EulerAngles.Y ?? 0) * MathF.PI / 180f;
        var g = Vector3.Transform(new Vector3(dx, 0, dy), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        var f = Transform.Forward;
        var denom = f.Length() * g.Length();
        var alpha = denom < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(f, g) / denom, -1, 1)) * 180f / MathF.PI;
        // The share of the turn allowed in this step: at 0.02 seconds the limit is 18 degrees, so
        // a heading 90 degrees away gives t = 0.2.
        var t = alpha <= 0 ? 1 : Math.Clamp(dt * 180 * 5 / alpha, 0, 1);
        var f2 = slerp(f, g, t);
        Transform.LookAt(Transform.Position + f2);
        if (characterCtrl is not null)
            characterCtrl.SimpleMove(f2 * speedReal, dt);
        else
            Transform.Position += f2 * speedReal * dt;
        var p = Transform.Position;
        // Done after the move, so a step across the border is pulled back while the height is
        // kept.
        if (basePersonCamera is not null && basePersonCamera.IsOutMap(p.X, p.Z, out var x, out var z))
        {
            vPosTemp = new Vector3(x, p.Y, z);
            Transform.Position = vPosTemp;
        }
    }

    private static Vector3 slerp(Vector3 a, Vector3 b, float t)
    {
        // A zero vector cannot be normalised, so a falls back to +Z and b to a.
        a = a.LengthSquared() > 0 ? Vector3.Normalize(a) : Vector3.UnitZ;
        b = b.LengthSquared() > 0 ? Vector3.Normalize(b) : a;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1, 1);
        var theta = MathF.Acos(dot) * t;
        // The part of b perpendicular to a; with a it spans the plane of the turn. It vanishes
        // when the two are parallel or opposite, which is handled separately.
        var rel = b - a * dot;
        if (rel.LengthSquared() < 1e-12f)
        {
            if (dot > 0)
                return b;
            // Facing straight away from the wanted way: turn about the vertical (any perpendicular when a is
            // vertical), or the player would keep walking the wrong way forever.
            rel = Vector3.Cross(Vector3.UnitY, a);
            if (rel.LengthSquared() < 1e-12f)
                rel = Vector3.Cross(Vector3.UnitX, a);
        }
        rel = Vector3.Normalize(rel);
        return a * MathF.Cos(theta) + rel * MathF.Sin(theta);
    }
}
