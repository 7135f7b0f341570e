using Engine;

namespace com.quillmoor.wwise;

/// <summary>Where sound banks live: "WwiseAudio/" in the package and in the writable root.</summary>
public static class WwisePathManager
{
    private const string BankFolder = "WwiseAudio/";

    // The updater keeps every downloaded file below this folder of the writable root.
    private const string WritableRootFolder = "assets";

    public static string GetBankFolder() => BankFolder;

    /// <summary>The bank folder below the package's streaming assets, as the sound engine resolves relative paths.</summary>
    public static string GetWwiseStreamingRootPath() => BankFolder;

    /// <summary>The bank folder of the writable root, where downloaded banks go; created when missing.</summary>
    public static string GetWwiseWriteRootPath()
    {
        var path = Application.PersistentDataPath + "/" + WritableRootFolder + "/" + BankFolder;
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
        return path;
    }
}
