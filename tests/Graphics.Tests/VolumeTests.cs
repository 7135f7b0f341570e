/*
 * Checks how volumes blend their overrides into a stack of settings, and how the parameters and
 * curves that carry those settings behave. Make and Profile build volumes around the Look
 * component; an update then starts from Look's defaults and applies matching volumes in rising
 * priority, and the test reads the result from the stack. VolumeSystem is static, so a
 * GraphicsWorld must exist before volumes are made, and disposing it ends the test's scene.
 * Parameter and curve arithmetic runs without a device, and only the curve texture tests ask for a
 * GPU.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;

namespace Graphics.Tests;

/// <summary>
/// The shared collection keeps these tests from running alongside others in it, which matters
/// because VolumeSystem and its Stack are reached through static members.
/// </summary>
[Collection(GraphicsCollection.Name)]
public sealed class VolumeTests
{
    public enum Mode
    {
        None,
        Soft,
        Hard,
    }

    public sealed class ModeParameter(Mode value, bool overrideState = false) : VolumeParameter<Mode>(value, overrideState);

    /// <summary>
    /// Its initial values are what a stack falls back to when no volume takes part, so the 2,
    /// white, false and None expected in the tests come from here.
    /// </summary>
    public sealed class Look : VolumeComponent
    {
        public ClampedFloatParameter Intensity = new(2f, 0f, 10f);
        public ColorParameter Tint = new(Color.White, hdr: true);
        public BoolParameter On = new(false);
        /// <summary>
        /// Inside this class the name Mode means the field, so the enum has to be reached through
        /// VolumeTests.
        /// </summary>
        public ModeParameter Mode = new(VolumeTests.Mode.None);
        /// <summary>
        /// Both keys have slope 1, which makes the curve a straight line: Evaluate(0.2) gives 0.2.
        /// Tests tell it from a volume's flat curve that way.
        /// </summary>
        public TextureCurveParameter Curve = new(new TextureCurve([new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f)], 0f, false));
    }

    /// <summary>
    /// Runs setUp last, so it can replace anything set before it. Volumes that should be local must
    /// clear IsGlobal there.
    /// </summary>
    private static Volume Make(string name, VolumeProfile profile, float priority, Action<Volume>? setUp = null, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        var v = obj.AddComponent<Volume>();
        v.Profile = profile;
        v.Priority = priority;
        setUp?.Invoke(v);
        return v;
    }

    /// <summary>
    /// Values become part of the blend through Override, which also marks them as overridden;
    /// parameters that set leaves alone keep the value from lower volumes.
    /// </summary>
    private static VolumeProfile Profile(Action<Look> set)
    {
        var p = new VolumeProfile();
        set(p.Add<Look>());
        return p;
    }

    /// <summary>
    /// Traced for x = 2: the box reaches to 1, so the trigger is 1 away and the weight is 1 - 1/4 =
    /// 0.75. The sphere's surface is at 3 - 1 = 2, so only its own weight of 0.5 counts. With the
    /// box first, 5 goes to 8.75 and then half-way to 0, giving 4.375. With the sphere first, 5
    /// goes to 2.5 and then 0.75 of the way to 10, giving 8.125.
    /// </summary>
    [Theory]
    // trigger x, A's priority, B's priority, intensity, tint red, tint blue, on
    [InlineData(100f, 1f, 2f, 5f, 1f, 0f, false)] // the global volume alone
    [InlineData(0f, 1f, 2f, 10f, 1f, 0f, true)] // inside the box; the sphere's blend ends exactly here
    [InlineData(2f, 1f, 2f, 4.375f, 0.5f, 0.5f, true)] // a quarter into the box's blend (0.75), inside the sphere (weight 0.5)
    [InlineData(-3f, 1f, 2f, 7.5f, 1f, 0f, true)] // half-way out of the box's blend
    [InlineData(2f, 2f, 1f, 8.125f, 0.5f, 0.5f, true)] // the box now outranks the sphere and is applied last
    public void Overlapping_volumes_blend_by_priority_weight_and_distance(float x, float priorityA, float priorityB, float intensity, float red, float blue, bool on)
    {
        using var world = new GraphicsWorld();
        // Global and lowest in priority, so it forms the base of 5 and red that the two local
        // volumes blend over.
        Make("global", Profile(l =>
        {
            l.Intensity.Override(5f);
            l.Tint.Override(Color.Red);
        }), -1f);
        Make("box", Profile(l =>
        {
            l.Intensity.Override(10f);
            l.On.Override(true);
        }), priorityA, v =>
        {
            v.IsGlobal = false;
            // Size is the full edge length, so the faces lie 1 from the centre and the blend runs
            // out at a distance of 5.
            v.Size = new Vector3(2f);
            v.BlendDistance = 4f;
        });
        Make("sphere", Profile(l =>
        {
            // Zero is a real override here, not an unset value: it pulls the intensity down.
            l.Intensity.Override(0f);
            l.Tint.Override(Color.Blue);
        }), priorityB, v =>
        {
            v.IsGlobal = false;
            v.Shape = VolumeShape.Sphere;
            v.Transform.Position = new Vector3(3f, 0f, 0f);
            v.Radius = 1f;
            v.BlendDistance = 2f;
            // Multiplies the distance falloff, so even a trigger inside the sphere gets only half
            // of its values.
            v.Weight = 0.5f;
        });
        var trigger = new SceneObject("trigger").Transform;
        trigger.Position = new Vector3(x, 0f, 0f);

        // A mask of -1 has every bit set and lets volumes on all layers in. The result goes to the
        // shared VolumeSystem.Stack.
        VolumeSystem.Update(trigger, -1);
        var look = VolumeSystem.Stack.Get<Look>();
        Assert.Equal(intensity, look.Intensity.Value, 4);
        Assert.Equal(red, look.Tint.Value.R, 4);
        Assert.Equal(blue, look.Tint.Value.B, 4);
        // A bool cannot be mixed, so it takes the box's value as soon as the box has some weight,
        // as at x = -3 with 0.5.
        Assert.Equal(on, look.On.Value);
        Assert.Equal(Mode.None, look.Mode.Value);
    }

    [Fact]
    public void The_stack_starts_from_the_defaults_each_update_and_honours_the_layer_mask_and_trigger()
    {
        using var world = new GraphicsWorld();
        // A separate stack holds the defaults before its first update.
        var stack = VolumeSystem.CreateStack();
        Assert.Equal(2f, stack.Get<Look>().Intensity.Value);
        var box = Make("box", Profile(l =>
        {
            l.Intensity.Override(9f);
            l.Mode.Override(Mode.Hard);
            l.Curve.Override(new TextureCurve([new CurveKey(0f, 1f), new CurveKey(1f, 1f)], 0f, false));
        }), 0f, v => v.IsGlobal = false, layer: 5);
        var trigger = new SceneObject("trigger").Transform;
        // Kept so that later checks can look at this very curve object after updates have changed
        // its keys.
        var stackCurve = stack.Get<Look>().Curve.Value;

        // Bit 5 matches the box's layer. Neither object has been moved, so the trigger is at the
        // box's position and gets its full values.
        VolumeSystem.Update(stack, trigger, 1 << 5);
        Assert.Equal(9f, stack.Get<Look>().Intensity.Value);
        // The stack's curve takes the volume's keys in place (so its texture is kept), and goes back after.
        Assert.Same(stackCurve, stack.Get<Look>().Curve.Value);
        Assert.Equal(1f, stackCurve.Evaluate(0.2f), 4);
        Assert.Equal(Mode.Hard, stack.Get<Look>().Mode.Value);
        Assert.True(stack.Get<Look>().Intensity.OverrideState);
        // Bit 0 does not match layer 5, so the box drops out and values, override flag and curve
        // must go back to the defaults.
        VolumeSystem.Update(stack, trigger, 1);
        Assert.Equal(2f, stack.Get<Look>().Intensity.Value);
        Assert.Equal(Mode.None, stack.Get<Look>().Mode.Value);
        Assert.False(stack.Get<Look>().Intensity.OverrideState);
        Assert.Equal(0.2f, stackCurve.Evaluate(0.2f), 4);
        // A local volume needs a trigger; an inactive component or a zero weight takes no part.
        VolumeSystem.Update(stack, null, -1);
        Assert.Equal(2f, stack.Get<Look>().Intensity.Value);
        box.Weight = 0f;
        VolumeSystem.Update(stack, trigger, -1);
        Assert.Equal(2f, stack.Get<Look>().Intensity.Value);
        // Restores the weight first, so that the inactive component is the only thing keeping the
        // box out.
        box.Weight = 1f;
        box.Profile!.Components[0].Active = false;
        VolumeSystem.Update(stack, trigger, -1);
        Assert.Equal(2f, stack.Get<Look>().Intensity.Value);
        // The profile's own values are untouched by blending.
        Assert.True(box.Profile.TryGet<Look>(out var own));
        Assert.Equal(9f, own.Intensity.Value);
    }

    [Fact]
    public void Parameters_keep_their_limits()
    {
        var look = new Look();
        look.Intensity.Value = 25f;
        Assert.Equal(10f, look.Intensity.Value);
        // The limit already applies to the constructor's value, not only to later assignments.
        var min = new MinFloatParameter(-3f, 0.01f);
        Assert.Equal(0.01f, min.Value);
        var clampedInt = new ClampedIntParameter(5, 3, 8) { Value = 2 };
        Assert.Equal(3, clampedInt.Value);
        // 3 + (8 - 3) * 0.4 = 5, which lies within the limits.
        Assert.Equal(5, clampedInt.Interpolate(3, 8, 0.4f));
        // Parameters must come in the order the fields are declared. The curve is recognised by
        // being none of the other types.
        Assert.Equal(["Intensity", "Tint", "On", "Mode", "Curve"], look.Parameters.Select(p => p switch
        {
            ClampedFloatParameter => "Intensity",
            ColorParameter => "Tint",
            BoolParameter => "On",
            ModeParameter => "Mode",
            _ => "Curve",
        }));
    }

    [Fact]
    public void Curves_evaluate_wrap_when_looping_rasterise_and_blend_key_by_key()
    {
        var identity = new TextureCurve([new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f)], 0f, false);
        Assert.Equal(0.3f, identity.Evaluate(0.3f), 5);
        // Without looping, a time past the last key holds that key's value.
        Assert.Equal(1f, identity.Evaluate(2f));
        // The keys are given out of order, so the curve has to sort them. Looping, the stretch
        // from 0.75 runs on to 1.25, and time 0 is its middle.
        var hue = new TextureCurve([new CurveKey(0.75f, 0f), new CurveKey(0.25f, 1f)], 0.5f, true);
        Assert.Equal(0.5f, hue.Evaluate(0f), 5); // half-way from the last key round to the first
        Assert.Equal(hue.Evaluate(0.1f), hue.Evaluate(1.1f), 5);
        // With no keys, the second constructor argument is the value everywhere.
        Assert.Equal(0.5f, new TextureCurve([], 0.5f, true).Evaluate(0.9f));

        Span<float> row = stackalloc float[TextureCurve.Resolution];
        identity.Rasterise(row);
        // Samples sit at texel centres, (i + 0.5) / Resolution, so the ends are half a texel in
        // from 0 and 1.
        Assert.Equal(0.5f / TextureCurve.Resolution, row[0], 5);
        Assert.Equal(1f - 0.5f / TextureCurve.Resolution, row[^1], 5);

        var flat = new TextureCurve([new CurveKey(0f, 1f), new CurveKey(1f, 1f)], 0f, false);
        // The identity gives 0.5 at the middle and the flat curve 1, so half-way between them is
        // 0.75.
        Assert.Equal(0.75f, TextureCurve.Lerp(identity, flat, 0.5f).Evaluate(0.5f), 2);
        var three = new TextureCurve([new CurveKey(0f, 0f), new CurveKey(0.5f, 1f), new CurveKey(1f, 0f)], 0f, false);
        // Two keys cannot be paired with three, so Lerp hands back the second curve itself, even
        // at 0.2.
        Assert.Same(three, TextureCurve.Lerp(flat, three, 0.2f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TextureCurve([], 0f, false, 1f, 1f));
    }

    [GpuFact]
    [Trait("Category", "Gpu")]
    public void A_curve_texture_holds_the_rasterised_row()
    {
        using var world = new GraphicsWorld(gpu: true);
        // End slopes of 1 and 3 bend the curve, and it rises to 2. The exact comparison below
        // would fail if the texture cut values off at 1.
        var curve = new TextureCurve([new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 2f, 3f, 3f)], 0f, false);
        var tex = curve.GetTexture(world.Gpu);
        Assert.Equal((TextureCurve.Resolution, 1), (tex.Width, tex.Height));
        var back = new float[TextureCurve.Resolution];
        tex.GetPixelData<float>(back);
        var want = new float[TextureCurve.Resolution];
        curve.Rasterise(want);
        Assert.Equal(want, back);
        // An unchanged curve must return the texture it already made.
        Assert.Same(tex, curve.GetTexture(world.Gpu));
    }

    [GpuFact]
    [Trait("Category", "Gpu")]
    public void A_curve_outliving_its_device_makes_its_texture_again_on_the_next()
    {
        var curve = new TextureCurve([new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f)], 0f, false);
        // The first world is disposed when this statement ends, leaving the curve with a texture
        // whose device is gone.
        using (var first = new GraphicsWorld(gpu: true))
            curve.GetTexture(first.Gpu);

        using var second = new GraphicsWorld(gpu: true);
        // Called without a device, so the curve has to find the current one and see that its
        // earlier texture belongs to another.
        var tex = curve.GetTexture();
        Assert.Same(second.Gpu, tex.Device);
        var back = new float[TextureCurve.Resolution];
        tex.GetPixelData<float>(back);
        Assert.Equal(0.5f / TextureCurve.Resolution, back[0], 5);
    }
}
