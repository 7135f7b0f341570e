using System.Reflection;

namespace Client;

/// <summary>What the module says about itself.</summary>
public static class HotfixInfo
{
    /// <summary>The module's version, as built.</summary>
    public static string Version { get; } =
        typeof(HotfixInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(HotfixInfo).Assembly.GetName().Version?.ToString() ?? "0";

    public static string Banner => "Quillmoor hot-update module " + Version;
}
