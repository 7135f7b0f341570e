using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Audio.Tests;

/// <summary>Measures sound files with sox, an independent reader of audio.</summary>
public static partial class Sox
{
    public static bool IsInstalled { get; } = Find() is not null;

    private static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, "sox")).FirstOrDefault(File.Exists);

    /// <summary>Runs sox with the arguments; its statistics come on standard error.</summary>
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "sox did not finish");
        Assert.True(p.ExitCode == 0, $"sox {string.Join(' ', args)} failed: {stderr.Result}");
        return stderr.Result;
    }

    /// <summary>A value of sox's "stat" report, such as "Length (seconds)" or "RMS     amplitude".</summary>
    public static double Stat(string report, string name)
    {
        var m = Regex.Match(report, "^" + Regex.Escape(name) + @":\s+(-?[0-9.]+)", RegexOptions.Multiline);
        Assert.True(m.Success, $"sox reported no '{name}':\n{report}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
