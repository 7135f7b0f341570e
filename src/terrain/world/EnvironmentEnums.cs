namespace ZK_Terrain;

// Settings of the scene lighting that the engine does not model yet (the ambient mode is the engine's own); the world configuration carries them with
// the values an authored world stores, so a later lighting system can read them back.

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

public enum DefaultReflectionMode
{
    Skybox = 0,
    Custom = 1,
}

public enum ReflectionProbeMode
{
    Baked = 0,
    Realtime = 1,
    Custom = 2,
}

public enum ReflectionProbeRefreshMode
{
    OnAwake = 0,
    EveryFrame = 1,
    ViaScripting = 2,
}

public enum ReflectionProbeTimeSlicingMode
{
    AllFacesAtOnce = 0,
    IndividualFaces = 1,
    NoTimeSlicing = 2,
}

public enum ReflectionProbeClearFlags
{
    Skybox = 1,
    SolidColor = 2,
}
