namespace CorvidGameplay.Orthogonal.Core;

/// <summary>One setting applied to a configuration being built by <see cref="AoiConfig.New"/>.</summary>
public delegate void OptionFunc(AoiConfig config);
