/*
 * Selects how distance and height fog combine; HeightFogCore.LayersModeValue maps these values to
 * the shader's own.
 */
namespace Quillmoor;

public enum HeightFogLayersMode
{
    MultiplyDistanceAndHeight = 10,
    AdditiveDistanceAndHeight = 20,
}
