namespace Client;

/// <summary>Render settings of one camera quality type (0 the game's 3D view, 1 the UI).</summary>
public readonly record struct CameraQualityTypeSetting(float resolutionScale);
