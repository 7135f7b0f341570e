/*
 * Supplies the default UI shader that UiRenderer.Prepare builds its material from. The library is
 * searched first, and only a miss compiles the embedded source and registers it, so later reads
 * normally find it there.
 */
using Engine.Graphics;

namespace Engine.UI;

/// <summary>The UI shader, read from this assembly and added to the shader library on first use.</summary>
internal static class UiShaders
{
    public const string DefaultName = "Engine/UI/Default";

    public static Shader? Default
    {
        get
        {
            var found = Shader.Find(DefaultName);
            if (found is not null)
                return found;
            var asm = typeof(UiShaders).Assembly;
            using var stream = asm.GetManifestResourceStream("UIShaders/UIDefault.shader");
            if (stream is null)
            {
                // Nothing is cached on failure, so each further read tries again and logs again.
                EngineLog.LogError("The UI shader is missing from Engine.UI.");
                return null;
            }
            using var reader = new StreamReader(stream);
            var shader = Shader.FromSource(reader.ReadToEnd(), "UIShaders/UIDefault.shader");
            ShaderLibrary.Add(shader);
            return shader;
        }
    }
}
