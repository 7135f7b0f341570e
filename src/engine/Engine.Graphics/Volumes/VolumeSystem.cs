using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// Blends the enabled volumes into volume stacks. The pipeline updates the current stack for each camera (its
/// trigger and layer mask) and passes read the blended components from it.
/// </summary>
public static class VolumeSystem
{
    private static readonly List<Volume> s_sorted = new();
    private static VolumeStack? s_stack;

    /// <summary>The stack <see cref="Update(Transform?, int)"/> fills; one is made on first use, and callers may keep one per camera.</summary>
    public static VolumeStack Stack
    {
        get => s_stack ??= new VolumeStack();
        set => s_stack = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static VolumeStack CreateStack() => new();

    internal static void Reset() => s_stack = null;

    public static void Update(Transform? trigger, int layerMask) => Update(Stack, trigger, layerMask);

    /// <summary>
    /// Resets the stack to the components' defaults, then applies every enabled volume whose object's layer is in
    /// <paramref name="layerMask"/>, lowest priority first (equal priorities in enable order). A global volume
    /// applies with its weight; a local one only with a trigger, by the trigger's distance to its shape: fully inside,
    /// fading linearly to nothing at <see cref="Volume.BlendDistance"/> outside.
    /// </summary>
    public static void Update(VolumeStack stack, Transform? trigger, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(stack);
        stack.ResetToDefaults();
        s_sorted.Clear();
        foreach (var v in Volume.All)
        {
            if (v.IsActiveAndEnabled && v.Profile is not null && (layerMask & (1 << (v.SceneObject.Layer & 31))) != 0)
                s_sorted.Add(v);
        }
        StableSort.Sort(s_sorted, static (a, b) => a.Priority > b.Priority);
        var position = trigger.IsAlive() ? trigger!.Position : Vector3.Zero;
        foreach (var v in s_sorted)
        {
            var factor = Math.Clamp(v.Weight, 0f, 1f);
            if (!v.IsGlobal)
            {
                if (!trigger.IsAlive())
                    continue;
                var d = v.DistanceTo(position);
                var blend = MathF.Max(0f, v.BlendDistance);
                if (d > blend || (blend == 0f && d > 0f))
                    continue;
                if (blend > 0f)
                    factor *= 1f - d / blend;
            }
            if (!(factor > 0f))
                continue;
            foreach (var c in v.Profile!.Components)
            {
                if (c.Active)
                    c.BlendInto(stack.GetOrCreate(c.GetType()), factor);
            }
        }
        s_sorted.Clear();
    }
}
