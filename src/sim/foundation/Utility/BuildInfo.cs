/*
 * Reads the assembly of the given object's type on the first property read and keeps the results
 * as strings. Version, Configuration, BuildDate and, through them, ToString all call Load, which
 * does its work once and returns at once afterwards.
 */
using System.Globalization;
using System.Reflection;

namespace Corvid.Utility;

/// <summary>Version, configuration and build date of the code module that defines a given object's type.</summary>
public class BuildInfo
{
    // Automatic build numbering counts days since this date in the third number and half-seconds in the fourth.
    private static readonly DateTime s_buildEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private readonly object? m_assemblyObject;
    private string m_versionString = string.Empty;
    private string m_configurationString = string.Empty;
    private string m_buildDate = string.Empty;
    private bool m_infoLoaded;

    public BuildInfo(object? assemblyObject)
    {
        m_assemblyObject = assemblyObject;
    }

    public string Version
    {
        get
        {
            Load();
            return m_versionString;
        }
    }

    public string Configuration
    {
        get
        {
            Load();
            return m_configurationString;
        }
    }

    public string BuildDate
    {
        get
        {
            Load();
            return m_buildDate;
        }
    }

    public override string ToString() =>
        "Version " + Version + " (" + Configuration + ").  Build date " + BuildDate;

    private void Load()
    {
        if (m_infoLoaded)
        {
            return;
        }

        // Set before the null test, so a null object is also settled in one pass and the three
        // strings stay empty.
        m_infoLoaded = true;
        if (m_assemblyObject is null)
        {
            return;
        }

        Assembly assembly = m_assemblyObject.GetType().Assembly;
        Version version = assembly.GetName().Version ?? new Version(0, 0, 0, 0);
        m_versionString = version.ToString();
        // Version 1.0.366.1800 gives 366 days and 3600 seconds, so 01/01/2001 01:00:00. Parts the
        // version leaves undefined are -1 and count as 0.
        m_buildDate = s_buildEpoch
            .AddDays(Math.Max(version.Build, 0))
            .AddSeconds(2.0 * Math.Max(version.Revision, 0))
            .ToString(CultureInfo.InvariantCulture);
        m_configurationString = assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? string.Empty;
    }
}
