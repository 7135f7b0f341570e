/*
 * Carries the values that HBAOPass.PrepareHBAOParameters computes while the graph is built, so
 * that its render step can upload them without reading the settings again.
 */
using System.Numerics;

namespace Quillmoor.Rendering;

public readonly record struct HBAOParameters(
    Vector4 uvToView,
    Vector4 sourceResTexelSize,
    Vector4 layerResTexelSize,
    float intensity,
    float maxPixelRadius,
    float angleBiasValue,
    float aoMultiplier,
    float maxDistance,
    float distanceFalloff,
    float radius,
    float negInvRadius2,
    int rayMarchingStepCount,
    int rayMarchingDirectionCount,
    int downFactor);
