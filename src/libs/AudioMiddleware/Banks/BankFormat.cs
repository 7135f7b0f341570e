namespace AudioMiddleware;

/// <summary>Constants of the bank file (layout in the README beside this project).</summary>
public static class BankFormat
{
    public const string Extension = ".bnk";

    /// <summary>"QMBK" read as a little-endian 32-bit number.</summary>
    public const uint Magic = 0x4B424D51;

    public const ushort Version = 1;

    public const uint MediaTag = 0x4149444D; // "MDIA"
    public const uint EventTag = 0x544E5645; // "EVNT"

    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    /// <summary>Banks larger than this are refused before they are read into memory.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;
}
