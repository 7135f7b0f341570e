/*
 * Names, as combinable bits, the object kinds that block hits.
 */
namespace Engine.UI;

public enum BlockingObjects
{
    None = 0,
    TwoD = 1,
    ThreeD = 2,
    All = 3,
}
