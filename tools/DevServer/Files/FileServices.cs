/*
 * Turns the file servers' command-line switches into a configured FileServer. AddTo finds the CDN
 * folder, builds the server, copies the fault switches into its Faults and only then adds it to
 * the host, so the faults are set before the host has the server.
 */
using DevServer.Hosting;

namespace DevServer.Files;

/// <summary>The file servers' command-line switches; the server starts when --files names a published folder.</summary>
public static class FileServices
{
    /// <summary>
    /// AddTo reads these with Has, so their presence alone switches them on.
    /// </summary>
    public static readonly string[] Flags = ["files-cdn-404", "files-ignore-ranges", "files-log"];

    public static readonly string[] Valued = ["files", "files-oss", "files-port", "files-truncate", "files-stall", "files-wrong-bytes", "files-rate", "files-fault-path"];

    public const string Usage = """

        CDN and OSS file servers (on when --files is given or the content build published to out/published):
          --files DIR           the published CDN folder (ContentBuilder publish --out OUT gives OUT/cdn)
          --files-oss DIR       another folder for the OSS (default: the same)
          --files-port N        HTTP port on 127.0.0.1 (default 8090; 0 picks a free one)
          --files-cdn-404       the CDN answers 404, so clients fall back to the OSS
          --files-ignore-ranges answer range requests with the whole body (200)
          --files-truncate N    cut the next N bodies in half (-1: all)
          --files-stall N       send half of the next N bodies, then nothing (-1: all)
          --files-wrong-bytes N change one byte of the next N bodies (-1: all)
          --files-rate B        send bodies at B bytes per second
          --files-fault-path T  the faults hit only paths that contain T
          --files-log           print every request
        """;

    /// <summary>
    /// Returns null and adds nothing when no CDN folder is found for the command line. The log is
    /// passed on only with --files-log.
    /// </summary>
    public static FileServer? AddTo(DevServerHost host, CommandLine line, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(line);
        var root = DevServer.Version.PublishedVersions.CdnFolder(line);
        if (root is null)
            return null;
        // Checked before anything is built, so a wrong folder ends in a message and not in a
        // server without files.
        if (!Directory.Exists(root))
            throw new FormatException("--files names no folder: \"" + root + "\".");
        var server = new FileServer(root, line.Text("files-oss"), line.Int("files-port", FileServer.DefaultPort, 0, 65535), line.Has("files-log") ? log : null);
        var faults = server.Faults;
        faults.CdnNotFound = line.Has("files-cdn-404");
        faults.IgnoreRanges = line.Has("files-ignore-ranges");
        // The range of the three counts begins at -1, the value for all bodies; without the switch
        // a count is 0.
        faults.TruncateCount = line.Int("files-truncate", 0, -1, int.MaxValue);
        faults.StallCount = line.Int("files-stall", 0, -1, int.MaxValue);
        faults.WrongBytesCount = line.Int("files-wrong-bytes", 0, -1, int.MaxValue);
        // A rate has no -1 case, so its range begins at 0, which is also the default.
        faults.BytesPerSecond = line.Int("files-rate", 0, 0, int.MaxValue);
        faults.PathFilter = line.Text("files-fault-path");
        host.Add(server);
        return server;
    }
}
