/*
 * Joins a fixed number and suffix with the engine's version, read once at type initialisation, as
 * "0.0.1-PreAlpha-" followed by that engine version.
 */
namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>The updater component's own version.</summary>
public static class AppUpdaterVersion
{
    public const string AssemblyVersion = "0.0.1";

    public const string VersionSuffix = "PreAlpha";

    public static readonly string EngineVersion = Engine.Application.EngineVersion;

    public static string GetVersionInfo() => AssemblyVersion + "-" + VersionSuffix + "-" + EngineVersion;
}
