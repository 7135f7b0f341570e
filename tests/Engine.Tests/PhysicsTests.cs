/*
 * Checks collision queries and character movement through real scene objects, against distances
 * worked out by hand. A test builds its world with Shape, or with Walker and Block, then either
 * asks the static Physics class for casts or steps a controller with Walk and looks at where it
 * ends up. Colliders take part in queries once they are added to an object, while Plane, which is
 * no component, is added and removed by hand. The world is static state, so each test has its own
 * engine for its whole length.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// xunit runs the tests of one collection in turn. These need that, as Physics and the scene
/// objects are static and two engines at work together would see each other's shapes.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of this class for each test, so every theory row starts with a
    /// fresh engine. The index test relies on it when it expects a count of zero at its end.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Each kind reaches 1 unit from its centre towards -z, so at z 10 an unturned shape is met at
    /// 9 by a ray down the z axis. The theory's numbers rest on these sizes; changing one means
    /// working out the rows again.
    /// </summary>
    private static SceneObject Shape(string kind, Vector3 at, float yaw = 0)
    {
        var go = new SceneObject(kind);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        switch (kind)
        {
            case "box":
                go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "sphere":
                go.AddComponent<SphereCollider>().Radius = 1;
                break;
            case "capsule":
                var c = go.AddComponent<CapsuleCollider>();
                c.Radius = 1;
                c.Height = 4;
                break;
            default:
                // A square facing -z at the object's z - 1, as the box's near face.
                go.AddComponent<MeshCollider>().SetTriangles(
                    [new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1)], [0, 2, 1, 0, 3, 2]);
                break;
        }
        return go;
    }

    /// <summary>
    /// Columns are kind, yaw, sphere radius, the ray's x and the expected distance, with -1 for a
    /// miss. Turned by 45 degrees, the box's edge is √2 nearer than its centre: 10 - 1.414 = 8.586.
    /// At x 1.3 a sphere of 0.5 passes the side at 1 by 0.3, so it touches when √(0.25 - 0.09) =
    /// 0.4 short of the face: 8.6. Against the sphere at x 1.2 the radii add up to 1.5, and 10 -
    /// √(2.25 - 1.44) = 9.1.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 0f, 0f, 9f)]
    [InlineData("box", 0f, 0.5f, 0f, 8.5f)]
    [InlineData("box", 45f, 0f, 0f, 8.586f)] // turned: the ray meets the vertical edge
    [InlineData("box", 0f, 0.5f, 1.3f, 8.6f)] // passing the edge: the rounded edge, not the grown box's corner
    [InlineData("sphere", 0f, 0f, 0f, 9f)]
    [InlineData("sphere", 0f, 0.5f, 0f, 8.5f)]
    [InlineData("sphere", 0f, 0.5f, 1.2f, 9.1f)] // off centre: the swept sphere's side meets it
    [InlineData("capsule", 0f, 0f, 0f, 9f)]
    [InlineData("capsule", 0f, 0.5f, 0f, 8.5f)]
    [InlineData("mesh", 0f, 0f, 0f, 9f)]
    [InlineData("mesh", 0f, 0.5f, 0f, 8.5f)]
    [InlineData("mesh", 0f, 0.5f, 1.3f, 8.6f)] // past its side: the triangle's edge
    [InlineData("box", 0f, 0f, 1.3f, -1f)]
    [InlineData("sphere", 0f, 0.25f, 1.3f, -1f)]
    [InlineData("capsule", 0f, 0f, 1.3f, -1f)]
    [InlineData("mesh", 0f, 0f, 1.3f, -1f)]
    public void Casts_meet_each_kind_of_shape_where_its_surface_is(string kind, float yaw, float radius, float x, float expected)
    {
        var go = Shape(kind, new Vector3(0, 0, 10), yaw);
        var origin = new Vector3(x, 0, 0);
        var hit = radius > 0 ? Physics.SphereCast(origin, radius, Vector3.UnitZ, out var h, 50) : Physics.Raycast(origin, Vector3.UnitZ, out h, 50);
        if (expected < 0)
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, h.Distance, 2);
        Assert.Same(go.GetComponent<Collider>(), h.Collider);
        // A loose bound, as the normal isn't straight back in each row: it is about -0.8 in z on
        // the rounded edge and -0.6 on the sphere met off centre.
        Assert.True(h.Normal.Z < -0.5f, $"normal {h.Normal}");
        // The contact lies on the surface: radius away from the swept sphere's centre.
        Assert.Equal(radius, Vector3.Distance(origin + Vector3.UnitZ * h.Distance, h.Point), 2);
        // Too short a cast, or a layer the mask leaves out, meets nothing.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, expected - radius - 0.1f));
        // The layer changes after the collider is already in the world, so the query has to see
        // the new one. The masks are one bit per layer: all but 8 must miss, 8 alone must hit.
        // Rows with radius 0 also show here that a sphere cast of no size hits like a ray.
        go.Layer = 8;
        Assert.False(Physics.SphereCast(origin, radius, Vector3.UnitZ, out _, 50, ~(1 << 8)));
        Assert.True(Physics.SphereCast(origin, radius, Vector3.UnitZ, out _, 50, 1 << 8));
    }

    /// <summary>
    /// Each step changes one thing and casts again at once, with no frame run between, so the index
    /// must be up to date by the next query. The move and the switching off are made on the parent
    /// too, since the collider's own object is then not the one touched.
    /// </summary>
    [Fact]
    public void The_index_follows_colliders_that_move_change_turn_off_and_go()
    {
        var parent = new SceneObject("Parent");
        var go = Shape("box", new Vector3(0, 0, 10));
        go.Transform.SetParent(parent.Transform);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(9f, h.Distance, 3);

        // Far away, in other columns of the grid.
        parent.Transform.Position = new Vector3(100, 0, 0);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out h));
        Assert.Equal(9f, h.Distance, 3);
        // Half of 6 is 3, so the near face moves from 9 to 7.
        go.GetComponent<BoxCollider>()!.Size = new Vector3(6, 6, 6);
        Assert.True(Physics.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out h));
        Assert.Equal(7f, h.Distance, 3);

        go.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out _));
        go.GetComponent<BoxCollider>()!.Enabled = true;
        parent.SetActive(false);
        Assert.False(Physics.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out _));
        parent.SetActive(true);
        Assert.True(Physics.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out _));

        EngineObject.DestroyImmediate(go);
        Assert.False(Physics.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out _));
        Assert.Equal(0, Physics.Index.Count);
    }

    /// <summary>
    /// The spheres stand on the diagonal at 30, 60 and so on up to 1200, and the ray comes from
    /// 2000 back towards the origin. The one at 1200 is the first it meets, though it was added
    /// last. The default range has to cover the 1130 or so units to it.
    /// </summary>
    [Fact]
    public void A_long_ray_finds_the_nearest_of_many_and_a_shape_without_bounds()
    {
        for (var i = 1; i <= 40; i++)
            Shape("sphere", new Vector3(i * 30, 0, i * 30));
        var d = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.True(Physics.Raycast(new Vector3(2000, 0, 2000), -d, out var h));
        Assert.Equal(new Vector3(1200, 0, 1200), h.Collider!.Transform.Position);
        var ground = new Plane(-3);
        Physics.Add(ground);
        // At x and z 5000 no sphere is near, so only the plane can answer: from height 10 down to
        // -3 is 13.
        Assert.True(Physics.Raycast(new Vector3(5000, 10, 5000), -Vector3.UnitY, out h));
        Assert.Same(ground, h.Shape);
        Assert.Equal(13f, h.Distance, 3);
        Physics.Remove(ground);
        Assert.False(Physics.Raycast(new Vector3(5000, 10, 5000), -Vector3.UnitY, out _));
    }

    /// <summary>A level ground at a height, everywhere: a shape from outside the engine's colliders.</summary>
    private sealed class Plane(float y) : ICollisionShape
    {
        /// <summary>
        /// No finite box holds an endless plane, so queries have to consider it wherever they
        /// start.
        /// </summary>
        public CollisionBounds Bounds => CollisionBounds.Infinite;

        public int Layer => 0;

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out ShapeHit hit) =>
            SphereCast(origin, 0, direction, maxDistance, out hit);

        /// <summary>
        /// Takes a direction of unit length, so that t is a distance. The gap is from the sphere's
        /// lowest point to the ground; at zero or less it already touches, and the hit is at
        /// distance 0.
        /// </summary>
        public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
        {
            hit = default;
            var gap = origin.Y - radius - y;
            if (gap <= 0)
            {
                hit = new ShapeHit(origin with { Y = y }, Vector3.UnitY, 0);
                return true;
            }
            // A level or rising sweep never gets to the ground. Testing this first also keeps the
            // division from meeting a zero.
            if (direction.Y >= 0 || gap / -direction.Y > maxDistance)
                return false;
            var t = gap / -direction.Y;
            // At t the centre is still a radius above the ground, so the contact's height is set
            // to the ground's own.
            hit = new ShapeHit((origin + direction * t) with { Y = y }, Vector3.UnitY, t);
            return true;
        }

        /// <summary>
        /// A centre 0.3 above the ground with radius 0.5 is 0.2 deep. Just touching gives depth 0
        /// and counts as no contact, unlike in SphereCast.
        /// </summary>
        public bool SphereContact(Vector3 centre, float radius, out Vector3 normal, out float depth)
        {
            normal = Vector3.UnitY;
            depth = radius - (centre.Y - y);
            return depth > 0;
        }
    }

    /// <summary>
    /// The floor is 1 thick and centred at -0.5, which puts its top at y 0. The controller's
    /// position is at its feet, so standing on the floor reads as height 0.
    /// </summary>
    private static CharacterController Walker(Vector3 at)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var go = new SceneObject("Walker");
        go.Transform.Position = at;
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.5f;
        return cc;
    }

    /// <summary>
    /// The box is raised by half its height, so the object's position is the middle of the bottom
    /// face and the pitch turns the block about that point.
    /// </summary>
    private static SceneObject Block(Vector3 baseCentre, Vector3 size, float pitch = 0)
    {
        var go = new SceneObject("Block");
        go.Transform.Position = baseCentre;
        go.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        return go;
    }

    /// <summary>
    /// Sixty frames make one second, so 120 frames at speed 5 ask for 10 units of travel.
    /// </summary>
    private static void Walk(CharacterController cc, Vector3 velocity, int frames)
    {
        for (var i = 0; i < frames; i++)
            cc.SimpleMove(velocity, 1 / 60f);
    }

    [Theory]
    [InlineData(0f, 1f)] // straight in
    [InlineData(1f, 1f)] // diagonally: the wall takes the along-wall part
    public void A_walk_into_a_wall_stops_at_it_and_slides_along_it(float vx, float vz)
    {
        var cc = Walker(Vector3.Zero);
        Block(new Vector3(0, 0, 5), new Vector3(40, 3, 1));
        Walk(cc, new Vector3(vx, 0, vz) * 5, 120);
        var p = cc.Transform.Position;
        // The wall's near face is at 5 - 0.5 = 4.5, and the walker's radius of 0.5 stops its
        // centre at 4. The range leaves room for a small gap but none for sinking in.
        Assert.InRange(p.Z, 3.95f, 4.0f);
        Assert.Equal(0f, p.Y, 2);
        // Ten units of along-wall travel asked for; the slide keeps nearly all of it.
        Assert.InRange(p.X, vx * 9.5f, vx * 10f + 0.01f);
        Assert.True(cc.IsGrounded);
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    /// <summary>
    /// The height matters only in the rows with slope 0; a ramp's slab is always 1 thick.
    /// Unhindered, 90 frames at speed 5 would bring the walker to z 7.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.3f, 25f, true)] // a ramp within the slope limit
    [InlineData(0.3f, 60f, false)] // a ramp steeper than it
    public void It_climbs_low_steps_and_gentle_ramps_but_not_tall_steps_or_steep_ones(float height, float slope, bool climbs)
    {
        var cc = Walker(Vector3.Zero);
        if (slope == 0)
            Block(new Vector3(0, 0, 6), new Vector3(10, height, 10));
        else
        {
            // A long slab tilted up away from the walker, the low edge of its top at the floor near z 2.
            var len = 20f;
            var rad = slope * MathF.PI / 180;
            // The slab turns about the middle of its bottom, so the position undoes where the turn
            // takes the low edge of the top. That edge comes out at y 0 and z 2 - sin/2, about
            // 1.79 for 25 degrees and 1.57 for 60.
            Block(new Vector3(0, MathF.Sin(rad) * len / 2 - MathF.Cos(rad), 2 + MathF.Cos(rad) * len / 2 + MathF.Sin(rad) * 0.5f), new Vector3(10, 1, len), -slope);
        }
        Walk(cc, new Vector3(0, 0, 5), 90);
        var p = cc.Transform.Position;
        if (!climbs)
        {
            // The step's face is at z 1 and the ramp starts before 2, so a little way up is
            // allowed but no real climb.
            Assert.True(p.Z < 2.6f, $"went up to {p}");
            Assert.True(p.Y < 0.35f, $"went up to {p}");
            return;
        }
        Assert.True(p.Z > 4f, $"stopped at {p}");
        Assert.True(p.Y > (slope == 0 ? height - 0.03f : 1f), $"stayed low at {p}");
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// Half a second is too short to fall 6 units, so the first check catches it in the air. The
    /// last 30 frames show that gravity, still applied at rest, neither sinks the walker nor makes
    /// it jitter.
    /// </summary>
    [Fact]
    public void Gravity_lands_it_on_the_ground_and_it_stays_there()
    {
        var cc = Walker(new Vector3(0, 6, 0));
        Walk(cc, Vector3.Zero, 30);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Transform.Position.Y < 6);
        Walk(cc, Vector3.Zero, 120);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
        var rest = cc.Transform.Position;
        Walk(cc, Vector3.Zero, 30);
        Assert.True(Vector3.Distance(rest, cc.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Casts_from_inside_start_at_zero_and_the_caster_can_leave_itself_out()
    {
        var cc = Walker(Vector3.Zero);
        var from = new Vector3(0, 1, 0);
        Assert.True(Physics.SphereCast(from, 0.2f, -Vector3.UnitZ, out var h, 10));
        Assert.Same(cc, h.Collider);
        Assert.Equal(0f, h.Distance);
        // With the controller left out nothing remains to hit: the sphere of 0.2 moves level at
        // height 1, clear of the floor's top at 0.
        Assert.False(Physics.SphereCast(from, 0.2f, -Vector3.UnitZ, out _, 10, Physics.DefaultRaycastLayers, cc.Transform));
    }
}
