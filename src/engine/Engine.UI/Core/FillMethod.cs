/*
 * Picks the axis along which a filled image is cut.
 */
namespace Engine.UI;

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}
