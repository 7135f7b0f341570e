/*
 * Connects the Resources lookup to shaders and images on disk: Register installs one loader per
 * asset type, and each loader turns an extensionless path into a file and then an asset, or null
 * when no file matches.
 */
namespace Engine.Graphics;

/// <summary>Lets <see cref="Resources"/> load shaders (path + ".shader") and images (.png, .jpg, .tga, .bmp) as textures.</summary>
internal static class ShaderResourceLoader
{
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg", ".tga", ".bmp"];

    [BeforeFirstScene]
    internal static void Register()
    {
        Resources.RegisterLoader(typeof(Shader), LoadShader);
        Resources.RegisterLoader(typeof(ComputeShader), LoadShader);
        Resources.RegisterLoader(typeof(Texture2D), LoadTexture);
    }

    private static EngineObject? LoadShader(string path, Type type)
    {
        var file = Resources.FindFile(path + ".shader");
        if (file is null)
            return null;
        var text = File.ReadAllText(file);
        var asset = ShaderLibrary.AddSource(text, file);
        // The source joins the ShaderLibrary before this check, so asking for a Shader at a
        // compute file's path registers the file yet returns null.
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    private static EngineObject? LoadTexture(string path, Type type)
    {
        if (GraphicsDevice.Current is null)
            return null;
        // The first extension found wins: with both a .png and a .jpg at the path, the .png loads.
        foreach (var ext in s_imageExtensions)
        {
            var file = Resources.FindFile(path + ext);
            if (file is not null)
                return Texture2D.LoadImage(File.ReadAllBytes(file), name: Path.GetFileName(path));
        }
        return null;
    }
}
