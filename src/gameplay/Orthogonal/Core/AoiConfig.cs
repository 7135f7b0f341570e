using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>
/// Every setting of one area-of-interest engine. Built once with <see cref="New"/> from option functions and
/// handed to the engine, which keeps it and reads it on every operation.
/// </summary>
public sealed class AoiConfig
{
    /// <summary>Label used in the engine's dump texts only.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Order of the identity lists that a player's move reports; none means the natural <see cref="GameId"/> order.</summary>
    public IComparer<GameId>? Comparer { get; set; }

    /// <summary>Smallest radius an entity with a radius gets, in world units; also sets the spacing of sentry rings.</summary>
    public int DefaultMinRadius { get; set; }

    /// <summary>Extra distance a player's range gains for leaving; 0 switches the hysteresis off.</summary>
    public int GoOutOffset { get; set; }

    public bool EnableLog { get; set; }

    /// <summary>Pool units created up front: one player, one object and two sentries each.</summary>
    public int InitEntityPoolsSize { get; set; }

    public OnReplicateObjectsFunc? ReplicateObjectsFunc { get; set; }

    public OnReplicateObjectToClientsFunc? ReplicateObjectToClientsFunc { get; set; }

    public OnDeReplicateObjectsFunc? DeReplicateObjectsFunc { get; set; }

    public OnDeReplicateObjectFromClientsFunc? DeReplicateObjectFromClientsFunc { get; set; }

    /// <summary>A configuration with the defaults, then the options applied in order (a later one wins).</summary>
    public static AoiConfig New(params OptionFunc[] options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Length == 0)
        {
            throw new ArgumentException("At least one option function is needed.", nameof(options));
        }

        var config = new AoiConfig
        {
            Name = string.Empty,
            EnableLog = false,
            InitEntityPoolsSize = 100,
            DefaultMinRadius = 10,
            GoOutOffset = 0,
        };
        foreach (OptionFunc option in options)
        {
            option?.Invoke(config);
        }

        return config;
    }

    public static OptionFunc WithName(string name) => c => c.Name = name;

    public static OptionFunc WithInitEntityCountPools(int size) => c => c.InitEntityPoolsSize = size;

    public static OptionFunc WithDefaultMinRadius(int radius) => c => c.DefaultMinRadius = radius;

    public static OptionFunc WithGoOutOffset(int offset) => c => c.GoOutOffset = offset;

    public static OptionFunc WithEnableLog(bool enable) => c => c.EnableLog = enable;

    public static OptionFunc WithReplicateObjectsFunc(OnReplicateObjectsFunc func) => c => c.ReplicateObjectsFunc = func;

    public static OptionFunc WithReplicateObjectToClientsFunc(OnReplicateObjectToClientsFunc func) =>
        c => c.ReplicateObjectToClientsFunc = func;

    public static OptionFunc WithDeReplicateObjectsFunc(OnDeReplicateObjectsFunc func) => c => c.DeReplicateObjectsFunc = func;

    public static OptionFunc WithDeReplicateFromClientsFunc(OnDeReplicateObjectFromClientsFunc func) =>
        c => c.DeReplicateObjectFromClientsFunc = func;

    public static OptionFunc WithComparer(IComparer<GameId> comparer) => c => c.Comparer = comparer;
}
