using Engine.UI;
using Quillmoor.AppUpdaterLib.Runtime;

namespace Client;

/// <summary>The loading screens' progress lines: download size and speed, start-up percentage.</summary>
public static class LauncherProgressText
{
    public const double KiloByte = 1024;
    public const double MegaByte = 1048576;

    /// <summary>Bytes per second from what was downloaded in how long; 0 while no time has passed.</summary>
    public static double Speed(ulong downloadedBytes, float seconds) => seconds > 0 ? downloadedBytes / (double)seconds : 0;

    /// <summary>The unit format ("{0}B", "{0}KB" or "{0}MB") and the number to fill it with.</summary>
    public static (string Format, double Value) SpeedUnit(double bytesPerSecond) => bytesPerSecond switch
    {
        < KiloByte => ("{0}B", bytesPerSecond),
        < MegaByte => ("{0}KB", bytesPerSecond / KiloByte),
        _ => ("{0}MB", bytesPerSecond / MegaByte),
    };

    public static string SpeedText(ulong downloadedBytes, float seconds)
    {
        var (format, value) = SpeedUnit(Speed(downloadedBytes, seconds));
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, LauncherUi.FormatNumber(value, 0));
    }

    public static string SizeText(ulong totalBytes) => LauncherUi.FormatNumber(totalBytes / MegaByte, 2) + "M";

    /// <summary>Puts a download record on a loading screen's bar and line; a record with nothing to download changes nothing.</summary>
    public static void ShowDownload(Slider? bar, Text? line, AppUpdaterProgressData data)
    {
        var text = DownloadLine(data);
        if (text is null)
            return;
        bar?.SetValueWithoutNotify(data.Progress);
        line?.Value = text;
    }

    /// <summary>The download line, or none when the record has nothing to download (the screen then stays as it is).</summary>
    public static string? DownloadLine(AppUpdaterProgressData data)
    {
        if (data.TotalDownloadSize == 0)
            return null;
        return LauncherUi.Translate("Load_Game_Loading_Label", SizeText(data.TotalDownloadSize), SpeedText(data.CurrentDownloadSize, data.CurrentDownloadFileTotalTime));
    }

    /// <summary>A start-up percentage as a whole number; halves round up (12.5 shows 13).</summary>
    public static string Percent(float progress) => LauncherUi.FormatNumber(Math.Round((double)progress, MidpointRounding.AwayFromZero), 0);
}
