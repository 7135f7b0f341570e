/*
 * Defines the choices for tonemapping, film grain and depth of field, with a small parameter class
 * for each so that volumes can store and override them.
 */
namespace Quillmoor.Rendering;

public enum TonemappingMode
{
    None = 0,
    Neutral = 1,
    ACES = 2,
}

public enum FilmGrainLookup
{
    /// <summary>
    /// Explicit numbers keep each member's value fixed when the list is reordered; Custom is the
    /// one FilmGrain treats apart.
    /// </summary>
    Thin1 = 0,
    Thin2 = 1,
    Medium1 = 2,
    Medium2 = 3,
    Medium3 = 4,
    Medium4 = 5,
    Medium5 = 6,
    Medium6 = 7,
    Large01 = 8,
    Large02 = 9,
    Custom = 10,
}

public enum DepthOfFieldMode
{
    Off = 0,
    Gaussian = 1,
    Bokeh = 2,
}

public sealed class TonemappingModeParameter(TonemappingMode value, bool overrideState = false) : VolumeParameter<TonemappingMode>(value, overrideState);

public sealed class FilmGrainLookupParameter(FilmGrainLookup value, bool overrideState = false) : VolumeParameter<FilmGrainLookup>(value, overrideState);

public sealed class DepthOfFieldModeParameter(DepthOfFieldMode value, bool overrideState = false) : VolumeParameter<DepthOfFieldMode>(value, overrideState);
