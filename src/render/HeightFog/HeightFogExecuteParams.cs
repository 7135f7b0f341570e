/*
 * Holds a camera's fog settings, copied while recording, until HeightFogCore.Execute reads them
 * during rendering.
 */
using Engine.Graphics;

namespace Quillmoor;

public readonly record struct HeightFogExecuteParams(
    HeightFogLayersMode layersMode,
    float intensity,
    Color color,
    float distanceStart,
    float distanceEnd,
    float heightStart,
    float heightEnd,
    float skyboxHeightStart,
    float skyboxHeightEnd);
