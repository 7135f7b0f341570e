/*
 * Carries the numbers BloomPass derives while the graph is built to its render function, which
 * runs later.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

public readonly record struct BloomParameters(
    Material? material,
    Vector4 threshold,
    int iterations,
    float sampleScale,
    float clampMax,
    Vector4 uberBloomParams,
    Texture? dirtTexture,
    Vector4 dirtScaleOffset,
    float dirtIntensity);
