using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Graphics;

/// <summary>
/// A group of volume settings (bloom, tone mapping, ...). Subclasses declare their settings as public fields of
/// <see cref="VolumeParameter"/> kinds, initialised to their defaults, and need a parameterless constructor.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private VolumeParameter[]? _parameters;

    /// <summary>An inactive component of a profile takes no part in blending.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The settings in declaration order.</summary>
    public IReadOnlyList<VolumeParameter> Parameters => _parameters ??= Collect();

    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in Parameters)
            p.OverrideState = state;
    }

    private VolumeParameter[] Collect()
    {
        var fields = s_fields.GetOrAdd(GetType(), static t => t
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType))
            .OrderBy(f => f.MetadataToken)
            .ToArray());
        var list = new VolumeParameter[fields.Length];
        for (var i = 0; i < fields.Length; i++)
            list[i] = (VolumeParameter?)fields[i].GetValue(this) ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name} has no parameter.");
        return list;
    }

    /// <summary>Blends this component's overridden settings into <paramref name="state"/> (a stack's component of the same type).</summary>
    internal void BlendInto(VolumeComponent state, float factor)
    {
        var mine = Parameters;
        var theirs = state.Parameters;
        for (var i = 0; i < mine.Count; i++)
        {
            if (!mine[i].OverrideState)
                continue;
            theirs[i].BlendToward(mine[i], factor);
            theirs[i].OverrideState = true;
        }
    }

    internal void ResetTo(VolumeComponent defaults)
    {
        var mine = Parameters;
        var theirs = defaults.Parameters;
        for (var i = 0; i < mine.Count; i++)
        {
            mine[i].CopyValueFrom(theirs[i]);
            mine[i].OverrideState = false;
        }
    }
}
