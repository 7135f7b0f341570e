using Engine;
using Engine.Graphics;
using Engine.UI;
using Quillmoor.AppUpdaterLib.Runtime;
using Quillmoor.AppUpdaterLib.Runtime.Managers;
using SkiaSharp;

namespace Client;

/// <summary>
/// The login screen's saved background picture: a JPEG below the writable root whose file name is kept in a
/// preference. A new picture replaces the old one only once it is completely written.
/// </summary>
internal static class ShowImageStore
{
    public const string Extension = ".jpg";

    /// <summary>Replaces the picture folder (tests).</summary>
    internal static string? FolderOverride;

    /// <summary>Folder of the pictures: the writable root's remote folder.</summary>
    public static string Folder()
    {
        if (FolderOverride is { } folder)
            return folder;
        var root = AppUpdaterConfigManager.AppUpdaterConfig.remoteRoot ?? string.Empty;
        return Path.Combine(AssetsFileSystem.PersistentDataPath, root).Replace('\\', '/');
    }

    /// <summary>A plain file name: no folder parts, no "..", nothing the file system would read as a path.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name);

    public static string PathOf(string fileName) => Path.Combine(Folder(), fileName).Replace('\\', '/');

    /// <summary>
    /// Writes the picture <paramref name="fileName"/> + ".jpg" with <paramref name="write"/>; the preference names it
    /// only after the file is complete. On any failure the previous picture and preference stay.
    /// </summary>
    public static bool Save(string fileName, Action<Stream> write)
    {
        if (!IsPlainFileName(fileName))
        {
            EngineLog.LogError($"Login picture name '{fileName}' refused: it must be a plain file name.");
            return false;
        }
        var name = fileName + Extension;
        string? temp = null;
        try
        {
            var path = PathOf(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                write(stream);
            File.Move(temp, path, overwrite: true);
            temp = null;
            Preferences.SetString(LoginLoadingUI.ShowImageKey, name);
            Preferences.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            EngineLog.LogError($"Login picture '{name}' could not be saved: {e.Message}");
            return false;
        }
        finally
        {
            if (temp is not null)
                TryDelete(temp);
        }
    }

    /// <summary>The saved picture as a sprite, or none when there is none or it cannot be read.</summary>
    public static Sprite? LoadSprite()
    {
        var name = Preferences.GetString(LoginLoadingUI.ShowImageKey, string.Empty);
        if (string.IsNullOrEmpty(name))
            return null;
        if (!IsPlainFileName(name))
        {
            EngineLog.LogWarning($"Login picture name '{name}' ignored: it is not a plain file name.");
            return null;
        }
        try
        {
            var path = PathOf(name);
            if (!File.Exists(path))
                return null;
            var texture = Texture2D.LoadImage(File.ReadAllBytes(path), mipChain: false, name: name);
            return texture is null ? null : Sprite.Create(texture, new System.Numerics.Vector2(0.5f, 0.5f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            EngineLog.LogWarning($"Login picture '{name}' could not be shown: {e.Message}");
            return null;
        }
    }

    /// <summary>Encodes an RGBA texture as JPEG.</summary>
    public static void WriteJpeg(Texture2D texture, Stream output)
    {
        if (texture.Format is not (GraphicsFormat.R8G8B8A8_SRGB or GraphicsFormat.R8G8B8A8_UNorm))
            throw new NotSupportedException($"texture format {texture.Format} cannot be saved as a picture");
        int w = texture.Width, h = texture.Height, row = w * 4;
        var pixels = new byte[row * h];
        texture.GetPixelData<byte>(pixels);
        // Texture rows start at the bottom; pictures start at the top.
        var flipped = new byte[pixels.Length];
        for (var y = 0; y < h; y++)
            Buffer.BlockCopy(pixels, y * row, flipped, (h - 1 - y) * row, row);
        using var image = SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), flipped)
            ?? throw new InvalidOperationException("the picture could not be prepared");
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90) ?? throw new InvalidOperationException("JPEG encoding failed");
        data.SaveTo(output);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
