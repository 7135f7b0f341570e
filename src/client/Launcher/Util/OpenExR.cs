/*
 * Forwards OpenEXR file operations to native code through delegates bound at run time. A public
 * method passes its own name and a delegate type to Entry, which returns a cached delegate or
 * takes the handle from Library and binds the export; the method then invokes it, with strings
 * checked by Arg. The handle, the delegate cache and the path override are shared static state
 * that ResetForTests clears together. A missing library or export surfaces as an exception from
 * the call that needs it.
 */
using System.Reflection;
using System.Runtime.InteropServices;

/// <summary>
/// Managed front of the native OpenEXR plug-in "OpenEXRA": header queries, whole-file copy and cutting of
/// rectangular regions. The library is loaded on the first call and each entry point is resolved on the first
/// call of its operation and kept. Texts go in as zero-terminated UTF-8 strings; a boolean comes back as a
/// 32-bit integer (non-zero is true).
/// </summary>
public static class OpenExR
{
    public const string LibraryName = "OpenEXRA";

    /// <summary>
    /// Guards s_entries and s_library during binding and reset. Native calls run after Entry has
    /// released it, so calls from several threads can overlap inside the plug-in.
    /// </summary>
    private static readonly object s_lock = new();
    /// <summary>
    /// Keyed by export name without the delegate type, so a name must stay with one delegate type;
    /// a second type would fail the cast in Entry.
    /// </summary>
    private static readonly Dictionary<string, Delegate> s_entries = new();
    private static nint s_library;

    /// <summary>Where to look for the library besides the platform's own search (tests point it elsewhere).</summary>
    internal static string? LibraryPathOverride;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidS([MarshalAs(UnmanagedType.LPUTF8Str)] string a);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidSII([MarshalAs(UnmanagedType.LPUTF8Str)] string a, int b, int c);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IntS([MarshalAs(UnmanagedType.LPUTF8Str)] string a);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int IntSS([MarshalAs(UnmanagedType.LPUTF8Str)] string a, [MarshalAs(UnmanagedType.LPUTF8Str)] string b);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidSSIIII([MarshalAs(UnmanagedType.LPUTF8Str)] string a, [MarshalAs(UnmanagedType.LPUTF8Str)] string b, int c, int d, int e, int f);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidSSIIIIII([MarshalAs(UnmanagedType.LPUTF8Str)] string a, [MarshalAs(UnmanagedType.LPUTF8Str)] string b, int c, int d, int e, int f, int g, int h);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidSIIII([MarshalAs(UnmanagedType.LPUTF8Str)] string a, int b, int c, int d, int e);

    /// <summary>
    /// Returns the raw pointer rather than a string so that readTiledRgba1Test can test it for zero
    /// and free it itself.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint TextSII([MarshalAs(UnmanagedType.LPUTF8Str)] string a, int b, int c);

    // Each buffer travels with its length, so the plug-in can never write past the managed array.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ChannelInfo(byte[] input, int inputLength, byte[] output, int outputLength);

    /// <summary>
    /// The export name comes from nameof, here and in the methods below, so renaming a method, even
    /// to change its spelling, changes which export is looked up.
    /// </summary>
    public static void NewFile(string fileName) => Entry<VoidS>(nameof(NewFile))(Arg(fileName));

    public static void NewExrFileByWidthHeight(string fileName, int width, int height) =>
        Entry<VoidSII>(nameof(NewExrFileByWidthHeight))(Arg(fileName), width, height);

    public static int GetHeaderS(string fileName) => Entry<IntS>(nameof(GetHeaderS))(Arg(fileName));

    public static bool hasView(string fileName) => Entry<IntS>(nameof(hasView))(Arg(fileName)) != 0;

    public static int zipCompressionLevel(string fileName) => Entry<IntS>(nameof(zipCompressionLevel))(Arg(fileName));

    public static int Version(string fileName) => Entry<IntS>(nameof(Version))(Arg(fileName));

    public static int chunkCount(string fileName) => Entry<IntS>(nameof(chunkCount))(Arg(fileName));

    public static int ReadAndWriteFile(string source, string destination) =>
        Entry<IntSS>(nameof(ReadAndWriteFile))(Arg(source), Arg(destination));

    public static int ReadFileWith(string fileName) => Entry<IntS>(nameof(ReadFileWith))(Arg(fileName));

    public static int ReadFileHeight(string fileName) => Entry<IntS>(nameof(ReadFileHeight))(Arg(fileName));

    public static int ReadMinX(string fileName) => Entry<IntS>(nameof(ReadMinX))(Arg(fileName));

    public static int ReadMaxX(string fileName) => Entry<IntS>(nameof(ReadMaxX))(Arg(fileName));

    public static int ReadMinY(string fileName) => Entry<IntS>(nameof(ReadMinY))(Arg(fileName));

    public static int ReadMaxY(string fileName) => Entry<IntS>(nameof(ReadMaxY))(Arg(fileName));

    /// <summary>
    /// Takes the region as edges, left and right before top and bottom. PickTextureWithWH uses the
    /// same delegate type with left, top, width and height, so the compiler cannot catch arguments
    /// given in the other's order.
    /// </summary>
    public static void PickTextureWithPOS(string source, string destination, int left, int right, int top, int bottom) =>
        Entry<VoidSSIIII>(nameof(PickTextureWithPOS))(Arg(source), Arg(destination), left, right, top, bottom);

    public static void PickTextureWithPOS2(string source, string destination, int left, int right, int top, int bottom, int destleft, int destbot) =>
        Entry<VoidSSIIIIII>(nameof(PickTextureWithPOS2))(Arg(source), Arg(destination), left, right, top, bottom, destleft, destbot);

    public static void PickTextureWithWH(string source, string destination, int left, int top, int outWidth, int outHeight) =>
        Entry<VoidSSIIII>(nameof(PickTextureWithWH))(Arg(source), Arg(destination), left, top, outWidth, outHeight);

    /// <summary>
    /// The output size comes before the source offsets here, whereas PickTextureWithWH puts it
    /// last.
    /// </summary>
    public static void PickTextureWithWH2(string source, string destination, int outWidth, int outHeight, int srcleft, int srctop, int destleft, int desttop) =>
        Entry<VoidSSIIIIII>(nameof(PickTextureWithWH2))(Arg(source), Arg(destination), outWidth, outHeight, srcleft, srctop, destleft, desttop);

    public static void PickTextureCrone(string source, string destination, int left, int top, int outWidth, int outHeight) =>
        Entry<VoidSSIIII>(nameof(PickTextureCrone))(Arg(source), Arg(destination), left, top, outWidth, outHeight);

    public static void ShowTextureWithPOS2(string fileName, int left, int right, int top, int bottom) =>
        Entry<VoidSIIII>(nameof(ShowTextureWithPOS2))(Arg(fileName), left, right, top, bottom);

    /// <summary>The plug-in's text answer; the native string is released after it was copied.</summary>
    public static string? readTiledRgba1Test(string fileName, int outWidth, int outHeight)
    {
        var p = Entry<TextSII>(nameof(readTiledRgba1Test))(Arg(fileName), outWidth, outHeight);
        if (p == 0)
            return null;
        // The finally block frees the text even if the copy throws. FreeCoTaskMem requires that
        // the plug-in allocated it with the matching allocator.
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            Marshal.FreeCoTaskMem(p);
        }
    }

    /// <summary>
    /// Channel information of <paramref name="input"/> into <paramref name="output"/>. Both lengths are passed;
    /// the plug-in answers how many bytes it wrote, and an answer beyond the output buffer is an error.
    /// </summary>
    public static void GetChanelInfo(byte[] input, byte[] output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var written = Entry<ChannelInfo>(nameof(GetChanelInfo))(input, input.Length, output, output.Length);
        // For a 16-byte output, answers from 0 to 16 pass, while -1 or 17 throw. The accepted
        // count is not handed to the caller.
        if (written < 0 || written > output.Length)
            throw new InvalidOperationException($"{LibraryName}.GetChanelInfo reported {written} bytes written into a buffer of {output.Length}.");
    }

    /// <summary>
    /// Runs after Entry has resolved the export, because C# evaluates the invoked expression before
    /// its arguments. With the plug-in absent, a null name therefore gives the load error, not
    /// ArgumentNullException.
    /// </summary>
    private static string Arg(string value) => value ?? throw new ArgumentNullException(nameof(value));

    private static T Entry<T>(string name) where T : Delegate
    {
        lock (s_lock)
        {
            if (s_entries.TryGetValue(name, out var known))
                return (T)known;
            var library = Library();
            // A missing export is not cached and leaves the library loaded, so other operations
            // still work.
            if (!NativeLibrary.TryGetExport(library, name, out var address))
                throw new EntryPointNotFoundException($"The native OpenEXR plug-in '{LibraryName}' has no entry point '{name}'.");
            var entry = Marshal.GetDelegateForFunctionPointer<T>(address);
            s_entries[name] = entry;
            return entry;
        }
    }

    /// <summary>
    /// Must be called with s_lock held, as Entry does, because it reads and writes s_library.
    /// </summary>
    private static nint Library()
    {
        if (s_library != 0)
            return s_library;
        // Read only while no handle is held, so an override has to be set before the first native
        // operation, or after a reset, to take effect.
        var explicitPath = LibraryPathOverride;
        var loaded = explicitPath is not null
            ? NativeLibrary.TryLoad(explicitPath, out s_library)
            : NativeLibrary.TryLoad(LibraryName, Assembly.GetExecutingAssembly(), null, out s_library);
        if (!loaded)
        {
            s_library = 0;
            throw new DllNotFoundException(
                $"The native OpenEXR plug-in '{explicitPath ?? LibraryName}' could not be loaded on {RuntimeInformation.RuntimeIdentifier}: " +
                "it is not part of this build; place the plug-in library beside the application to use the OpenExR operations.");
        }
        return s_library;
    }

    /// <summary>Forgets the library and the resolved entry points (tests).</summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            // The cached delegates point into the library, so they go before it is freed. No
            // native call may still be running at this point.
            s_entries.Clear();
            if (s_library != 0)
                NativeLibrary.Free(s_library);
            s_library = 0;
            LibraryPathOverride = null;
        }
    }
}
