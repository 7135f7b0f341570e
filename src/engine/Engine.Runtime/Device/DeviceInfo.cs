using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Facts about the machine and its GPU. The machine facts come from the operating system; the GPU facts are filled
/// by the host once it has a context (without one the device type is <see cref="GraphicsDeviceType.Null"/>).
/// </summary>
public static class DeviceInfo
{
    private static readonly Lazy<string> s_model = new(ReadModel);
    private static readonly Lazy<string> s_processor = new(ReadProcessor);
    private static readonly Lazy<int> s_frequency = new(ReadFrequency);
    private static readonly Lazy<int> s_memory = new(ReadMemory);
    private static int? s_hostMemory;
    private static GraphicsFacts s_graphics = NoGraphics;
    private static Func<double>? s_fillProbe;

    private static GraphicsFacts NoGraphics => new(GraphicsDeviceType.Null, "Null Device", string.Empty, "NULL 1.0 [1.0]", 0, 16384, 0);

    /// <summary>Maker and model of the machine, e.g. "LENOVO 20XW"; "PC" when the system does not say.</summary>
    public static string DeviceModel => s_model.Value;

    public static string DeviceName => Environment.MachineName;

    /// <summary>Name and version of the operating system, e.g. "Linux 6.1.0-18-amd64 Debian GNU/Linux 12 (bookworm)".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>"Linux", "Windows" or "MacOSX".</summary>
    public static string OperatingSystemFamily =>
        System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "MacOSX" : "Linux";

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize => s_hostMemory ?? s_memory.Value;

    public static int ProcessorCount => Environment.ProcessorCount;

    public static string ProcessorType => s_processor.Value;

    /// <summary>Highest processor clock in MHz; 0 when unknown.</summary>
    public static int ProcessorFrequency => s_frequency.Value;

    public static GraphicsDeviceType GraphicsDeviceType => s_graphics.Type;

    /// <summary>The renderer, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)".</summary>
    public static string GraphicsDeviceName => s_graphics.Name;

    public static string GraphicsDeviceVendor => s_graphics.Vendor;

    /// <summary>Interface and driver version, e.g. "OpenGL 4.5 (Core Profile) Mesa 22.3.6".</summary>
    public static string GraphicsDeviceVersion => s_graphics.Version;

    /// <summary>PCI ids are not exposed through OpenGL; always 0.</summary>
    public static int GraphicsDeviceId => 0;

    public static int GraphicsDeviceVendorId => 0;

    /// <summary>Video memory in megabytes where the driver tells it; 0 when unknown.</summary>
    public static int GraphicsMemorySize => s_graphics.MemorySizeMB;

    public static bool GraphicsMultiThreaded => false;

    /// <summary>Shader model as major × 10 + minor: 50 for OpenGL 4.5.</summary>
    public static int GraphicsShaderLevel => s_graphics.ShaderLevel;

    public static int MaxTextureSize => s_graphics.MaxTextureSize;

    /// <summary>Non-power-of-two textures: "Full" on OpenGL 4.5, "None" without a GPU.</summary>
    public static string NpotSupport => s_graphics.Type == GraphicsDeviceType.Null ? "None" : "Full";

    public static bool SupportsComputeShaders => s_graphics.Type == GraphicsDeviceType.OpenGLCore;

    /// <summary>
    /// True while a headless host runs: nothing is drawn and no graphics device will come, so textures are not made
    /// (loaders skip them instead of failing each one).
    /// </summary>
    public static bool DrawsNothing { get; private set; }

    /// <summary>
    /// The GPU's pixel throughput in megapixels per millisecond, measured now with a few full-screen passes (call it
    /// on the main thread, it waits for the GPU); 0 without a GPU.
    /// </summary>
    public static double MeasureFillRate() => s_fillProbe?.Invoke() ?? 0;

    internal static void SetFillProbe(Func<double>? probe) => s_fillProbe = probe;

    internal static void SetGraphics(GraphicsFacts? facts) => s_graphics = facts ?? NoGraphics;

    internal static void SetDrawsNothing(bool value) => DrawsNothing = value;

    internal static void SetSystemMemory(int megabytes) => s_hostMemory = megabytes > 0 ? megabytes : null;

    internal static void Reset()
    {
        s_graphics = NoGraphics;
        s_hostMemory = null;
        DrawsNothing = false;
        s_fillProbe = null;
    }

    private static string ReadModel()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
            var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
            var model = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
            if (model.Length > 0)
                return model;
        }
        return System.OperatingSystem.IsMacOS() ? "Mac" : "PC";
    }

    private static string ReadProcessor()
    {
        if (System.OperatingSystem.IsLinux())
        {
            foreach (var line in ReadLines("/proc/cpuinfo"))
            {
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var colon and > 0)
                    return line[(colon + 1)..].Trim();
            }
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static int ReadFrequency()
    {
        if (!System.OperatingSystem.IsLinux())
            return 0;
        if (int.TryParse(ReadFirstLine("/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq"), NumberStyles.None, CultureInfo.InvariantCulture, out var khz))
            return khz / 1000;
        foreach (var line in ReadLines("/proc/cpuinfo"))
        {
            if (line.StartsWith("cpu MHz", StringComparison.Ordinal) && line.IndexOf(':') is var colon and > 0
                && double.TryParse(line[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz))
                return (int)mhz;
        }
        return 0;
    }

    private static int ReadMemory()
    {
        if (System.OperatingSystem.IsLinux())
        {
            foreach (var line in ReadLines("/proc/meminfo"))
            {
                // "MemTotal:       16318352 kB"
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal)
                    && long.TryParse(line["MemTotal:".Length..].Replace("kB", "", StringComparison.Ordinal).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                    return (int)(kb / 1024);
            }
        }
        // A container limit can be lower than the machine; the runtime knows it either way.
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    private static string ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? string.Empty).Trim() : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private static IEnumerable<string> ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
