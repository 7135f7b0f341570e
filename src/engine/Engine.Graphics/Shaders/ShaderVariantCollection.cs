namespace Engine.Graphics;

/// <summary>One shader and one keyword set of a <see cref="ShaderVariantCollection"/>.</summary>
public sealed class ShaderVariantEntry
{
    /// <summary>The shader's name, as <see cref="Shader.Find"/> looks it up.</summary>
    public string shader = "";

    public string[] keywords = [];
}

/// <summary>
/// A list of shader variants to compile ahead of their first draw, so that the first frames that show them do not
/// stall on the driver's compiler. A record asset; shaders are named, so the bundle that holds them is loaded first.
/// </summary>
public sealed class ShaderVariantCollection : DataAsset
{
    public List<ShaderVariantEntry> variants = new();

    public int VariantCount => variants.Count;

    /// <summary>True once every listed variant compiled on a device.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>
    /// Compiles every pass of each listed shader for its keywords on <paramref name="device"/> (the current device
    /// when none). A shader that is not loaded is logged and skipped. Without a device (headless) nothing is
    /// compiled. Returns the number of variants whose passes all compiled.
    /// </summary>
    public int WarmUp(GraphicsDevice? device = null)
    {
        device ??= GraphicsDevice.Current;
        if (device is null)
            return 0;
        var ok = 0;
        foreach (var v in variants)
        {
            var s = Shader.Find(v.shader);
            if (s is null)
            {
                EngineLog.LogWarning($"ShaderVariantCollection '{Name}': shader '{v.shader}' is not loaded; its variant is not warmed up.");
                continue;
            }
            if (s.WarmUp(device, v.keywords))
                ok++;
        }
        IsWarmedUp = ok == variants.Count;
        return ok;
    }
}
