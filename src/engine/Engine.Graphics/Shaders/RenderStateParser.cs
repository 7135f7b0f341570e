using System.Globalization;

namespace Engine.Graphics;

/// <summary>The render-state directives of a pass: @cull, @zwrite, @ztest, @blend, @blendop, @colormask, @stencil, @offset.</summary>
internal static class RenderStateParser
{
    /// <summary>
    /// There are three outcomes: true when applied, false with a message for bad arguments, and
    /// false with a null error for a directive not handled here. Directive names must be lower
    /// case, while the words after them are matched in any case.
    /// </summary>
    public static bool TryApply(string directive, List<string> args, ref RenderState state, out string? error)
    {
        error = null;
        switch (directive)
        {
            case "cull":
                if (args.Count != 1 || !TryCull(args[0], out var cull))
                {
                    error = "@cull takes back, front or off.";
                    return false;
                }
                state = state with { Cull = cull };
                return true;
            case "zwrite":
                if (args.Count != 1 || !TryOnOff(args[0], out var write))
                {
                    error = "@zwrite takes on or off.";
                    return false;
                }
                state = state with { DepthWrite = write };
                return true;
            case "ztest":
                if (args.Count != 1 || !TryCompare(args[0], out var test))
                {
                    error = "@ztest takes less, lequal, equal, gequal, greater, notequal, always, never or off.";
                    return false;
                }
                state = state with { DepthTest = test };
                return true;
            case "blend":
                return TryBlend(args, ref state, out error);
            case "blendop":
                if (args.Count is < 1 or > 2 || !TryBlendOp(args[0], out var op) || !TryBlendOp(args.Count == 2 ? args[1] : args[0], out var aop))
                {
                    error = "@blendop takes add, sub, revsub, min or max (and optionally one for alpha).";
                    return false;
                }
                state = state with { Blend = state.Blend with { ColorOp = op, AlphaOp = aop } };
                return true;
            case "colormask":
                if (args.Count != 1 || !TryColorMask(args[0], out var mask))
                {
                    error = "@colormask takes 0 or a combination of r, g, b and a.";
                    return false;
                }
                state = state with { ColorMask = mask };
                return true;
            case "stencil":
                return TryStencil(args, ref state, out error);
            case "offset":
                // The invariant culture makes "0.5" parse the same on machines whose locale uses a
                // decimal comma. Signs are allowed, so "-1 -1" is valid.
                if (args.Count != 2
                    || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var factor)
                    || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var units))
                {
                    error = "@offset takes a factor and units.";
                    return false;
                }
                state = state with { OffsetFactor = factor, OffsetUnits = units };
                return true;
            default:
                // The error stays null, which lets the caller tell an unknown directive from a
                // malformed one.
                return false;
        }
    }

    private static bool TryOnOff(string s, out bool value)
    {
        // The value is false both for "off" and for an unknown word, so only the return value
        // tells them apart.
        value = s.Equals("on", StringComparison.OrdinalIgnoreCase);
        return value || s.Equals("off", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryCull(string s, out CullMode mode)
    {
        // The word parsers mark an unknown word with -1 and test the sign afterwards. This relies
        // on the enums' real members not being negative.
        mode = s.ToLowerInvariant() switch
        {
            "back" => CullMode.Back,
            "front" => CullMode.Front,
            "off" => CullMode.Off,
            _ => (CullMode)(-1),
        };
        return (int)mode >= 0;
    }

    internal static bool TryCompare(string s, out CompareFunction f)
    {
        f = s.ToLowerInvariant() switch
        {
            "less" => CompareFunction.Less,
            "lequal" => CompareFunction.LessEqual,
            "equal" => CompareFunction.Equal,
            "gequal" => CompareFunction.GreaterEqual,
            "greater" => CompareFunction.Greater,
            "notequal" => CompareFunction.NotEqual,
            "always" => CompareFunction.Always,
            "never" => CompareFunction.Never,
            "off" => CompareFunction.Disabled,
            _ => (CompareFunction)(-1),
        };
        return (int)f >= 0;
    }

    private static bool TryFactor(string s, out BlendFactor f)
    {
        f = s.ToLowerInvariant() switch
        {
            "zero" => BlendFactor.Zero,
            "one" => BlendFactor.One,
            "srccolor" => BlendFactor.SrcColor,
            "oneminussrccolor" => BlendFactor.OneMinusSrcColor,
            "srcalpha" => BlendFactor.SrcAlpha,
            "oneminussrcalpha" => BlendFactor.OneMinusSrcAlpha,
            "dstcolor" => BlendFactor.DstColor,
            "oneminusdstcolor" => BlendFactor.OneMinusDstColor,
            "dstalpha" => BlendFactor.DstAlpha,
            "oneminusdstalpha" => BlendFactor.OneMinusDstAlpha,
            "srcalphasaturate" => BlendFactor.SrcAlphaSaturate,
            _ => (BlendFactor)(-1),
        };
        return (int)f >= 0;
    }

    private static bool TryBlendOp(string s, out BlendOp op)
    {
        op = s.ToLowerInvariant() switch
        {
            "add" => BlendOp.Add,
            "sub" => BlendOp.Subtract,
            "revsub" => BlendOp.ReverseSubtract,
            "min" => BlendOp.Min,
            "max" => BlendOp.Max,
            _ => (BlendOp)(-1),
        };
        return (int)op >= 0;
    }

    private static bool TryBlend(List<string> args, ref RenderState state, out string? error)
    {
        // The message is set up front so that each failing return below carries it; the two
        // successful paths set it back to null.
        error = "@blend takes off, or a source and destination factor, optionally followed by ', srcAlpha dstAlpha'.";
        if (args.Count == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            state = state with { Blend = BlendState.Opaque };
            error = null;
            return true;
        }
        // Arguments arrive split into words with the comma possibly stuck to one of them, so they
        // are rejoined and split at commas. "srcalpha oneminussrcalpha, one zero" gives a colour
        // part "srcalpha oneminussrcalpha" and an alpha part "one zero".
        var joined = string.Join(' ', args).Split(',', StringSplitOptions.TrimEntries);
        var colour = joined[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Exactly two factors are needed, so no arguments at all, or four factors without a comma,
        // fail here.
        if (colour.Length != 2 || !TryFactor(colour[0], out var src) || !TryFactor(colour[1], out var dst))
            return false;
        // Without an alpha part, alpha uses the colour factors.
        var srcA = src;
        var dstA = dst;
        if (joined.Length == 2)
        {
            // A trailing comma gives an empty second part with no factors, which is rejected.
            var alpha = joined[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (alpha.Length != 2 || !TryFactor(alpha[0], out srcA) || !TryFactor(alpha[1], out dstA))
                return false;
        }
        else if (joined.Length > 2)
            return false;
        state = state with { Blend = state.Blend with { Enabled = true, SourceColor = src, DestinationColor = dst, SourceAlpha = srcA, DestinationAlpha = dstA } };
        error = null;
        return true;
    }

    private static bool TryColorMask(string s, out ColorWriteMask mask)
    {
        // Letters may come in any order and repeat without effect: "rgb" and "bgr" give the same
        // mask. "0" is valid only on its own, since the loop does not accept it as a letter.
        mask = ColorWriteMask.None;
        if (s == "0")
            return true;
        foreach (var c in s.ToLowerInvariant())
        {
            mask |= c switch
            {
                'r' => ColorWriteMask.Red,
                'g' => ColorWriteMask.Green,
                'b' => ColorWriteMask.Blue,
                'a' => ColorWriteMask.Alpha,
                _ => (ColorWriteMask)(-1),
            };
            // OR-ing in -1 sets all bits, so one unknown letter makes the mask negative whatever
            // came before it.
            if ((int)mask < 0)
                return false;
        }
        // An empty string skips the loop and is refused here.
        return s.Length > 0;
    }

    private static bool TryStencil(List<string> args, ref RenderState state, out string? error)
    {
        error = null;
        if (args.Count == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            state = state with { Stencil = StencilState.Disabled };
            return true;
        }
        var st = state.Stencil with { Enabled = true };
        foreach (var a in args)
        {
            var eq = a.IndexOf('=');
            // Catches both a missing "=" (-1) and an empty key (0), as in "=5".
            if (eq <= 0)
            {
                error = $"@stencil takes key=value pairs (ref, readmask, writemask, comp, pass, fail, zfail), not '{a}'.";
                return false;
            }
            var key = a[..eq].ToLowerInvariant();
            var value = a[(eq + 1)..];
            // A known key whose value fails its "when" test falls through to default, so "ref=300"
            // and an unknown key give the same kind of error. If a key is repeated, the last value
            // wins.
            switch (key)
            {
                // NumberStyles.None accepts digits only, so a sign is refused and just the upper
                // bound needs a test: 255 passes, 256 does not. The masks get the same range from
                // byte.TryParse.
                case "ref" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r <= 255:
                    st = st with { Reference = r };
                    break;
                case "readmask" when byte.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var rm):
                    st = st with { ReadMask = rm };
                    break;
                case "writemask" when byte.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var wm):
                    st = st with { WriteMask = wm };
                    break;
                case "comp" when TryCompare(value, out var cmp) && cmp != CompareFunction.Disabled:
                    st = st with { Compare = cmp };
                    break;
                case "pass" when TryStencilOp(value, out var p):
                    st = st with { Pass = p };
                    break;
                case "fail" when TryStencilOp(value, out var f):
                    st = st with { Fail = f };
                    break;
                case "zfail" when TryStencilOp(value, out var z):
                    st = st with { DepthFail = z };
                    break;
                default:
                    error = $"@stencil: '{a}' is not a valid setting.";
                    return false;
            }
        }
        // Reached only when each pair was valid; this is where the caller's state changes.
        state = state with { Stencil = st };
        return true;
    }

    private static bool TryStencilOp(string s, out StencilOp op)
    {
        op = s.ToLowerInvariant() switch
        {
            "keep" => StencilOp.Keep,
            "zero" => StencilOp.Zero,
            "replace" => StencilOp.Replace,
            "incrsat" => StencilOp.IncrementSaturate,
            "decrsat" => StencilOp.DecrementSaturate,
            "invert" => StencilOp.Invert,
            "incrwrap" => StencilOp.IncrementWrap,
            "decrwrap" => StencilOp.DecrementWrap,
            _ => (StencilOp)(-1),
        };
        return (int)op >= 0;
    }
}
