/*
 * Turns the text of one shader file into a ShaderDocument in a single walk over its lines. Parse
 * tracks the open GLSL block and the current pass or kernel; each directive line is split by
 * Tokenize and dispatched by its first word, with TryParseQueue, ParseProperty and
 * RenderStateParser handling the harder arguments. Finished blocks are stored with their first
 * line number, which ShaderCompiler later writes into #line directives. Parsing goes on after an
 * error, so one run can report several, and the checks for missing parts come when a pass or the
 * file ends.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Graphics;

/// <summary>
/// Reads our shader text format (see content/shaders/README.md): lines starting with '@' are directives, every
/// other line belongs to the GLSL block the last block directive opened. Problems become errors in the document,
/// never exceptions.
/// </summary>
internal static class ShaderParser
{
    private enum Block
    {
        None,
        Common,
        PassCommon,
        Vertex,
        Fragment,
        Kernel,
    }

    public static ShaderDocument Parse(string source, string path)
    {
        var doc = new ShaderDocument { Path = path };
        // Line endings are reduced to \n first, so block text has one form whatever system wrote
        // the file.
        var lines = source.Replace("\r\n", "\n").Split('\n');
        var block = Block.None;
        var blockStart = 0;
        var text = new StringBuilder();
        ShaderDocument.PassDocument? pass = null;
        ShaderDocument.KernelDocument? kernel = null;
        var headerState = RenderState.Default;
        var headerTag = (string?)null;

        void Error(int line, string message) => doc.Errors.Add($"{path}({line}): {message}");

        // Stores the collected text where its kind belongs. The pass or kernel is known to be set,
        // since those kinds are opened only once one exists. It must run before either variable is
        // replaced, or the text would land in the new pass or kernel.
        void CloseBlock()
        {
            if (block == Block.None)
                return;
            var b = new SourceBlock(blockStart, text.ToString());
            switch (block)
            {
                case Block.Common:
                    doc.Common.Add(b);
                    break;
                case Block.PassCommon:
                    pass!.Common.Add(b);
                    break;
                case Block.Vertex:
                    pass!.Vertex = b;
                    break;
                case Block.Fragment:
                    pass!.Fragment = b;
                    break;
                case Block.Kernel:
                    kernel!.Source = b;
                    break;
            }
            block = Block.None;
            // The builder is shared by all blocks, so leftovers would show up at the start of the
            // next one.
            text.Clear();
        }

        void OpenBlock(Block kind, int line)
        {
            CloseBlock();
            block = kind;
            blockStart = line + 1;
        }

        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var raw = lines[i];
            var trimmed = raw.TrimStart();
            // Tested on the trimmed line, so directives may be indented.
            if (!trimmed.StartsWith('@'))
            {
                // Blank lines and comments inside a block are kept as well: each file line must
                // yield one text line, or the numbers counted from the block's #line would drift.
                // Outside a block, those two are the only text allowed.
                if (block != Block.None)
                    text.Append(raw).Append('\n');
                else if (trimmed.Length > 0 && !trimmed.StartsWith("//", StringComparison.Ordinal))
                    Error(lineNo, $"text outside a GLSL block: '{Shorten(trimmed)}'. Open one with @common, @vertex, @fragment or @kernel.");
                continue;
            }
            var tokens = Tokenize(trimmed[1..], out var tokenError);
            if (tokenError is not null)
            {
                // The tokens may be incomplete after an error, so the line is dropped. The open
                // block stays open, and the code after it is still collected.
                Error(lineNo, tokenError);
                continue;
            }
            // Reached by a lone '@', or by one followed only by blanks or a comment.
            if (tokens.Count == 0)
            {
                Error(lineNo, "empty directive.");
                continue;
            }
            var directive = tokens[0].ToLowerInvariant();
            var args = tokens.GetRange(1, tokens.Count - 1);
            switch (directive)
            {
                case "shader":
                    CloseBlock();
                    if (args.Count != 1)
                        Error(lineNo, "@shader takes one name.");
                    else if (doc.Name.Length > 0)
                        Error(lineNo, "a file holds one shader; @shader appears twice.");
                    else
                        doc.Name = args[0];
                    break;
                // The one directive that leaves the current block open, since its text becomes
                // part of that block.
                case "include":
                    // Pasted into the open block; the #line directives keep the file's own line numbers after it.
                    if (block == Block.None)
                        Error(lineNo, "@include belongs inside a GLSL block (@common, @vertex, @fragment or @kernel).");
                    else if (args.Count != 1)
                        Error(lineNo, "@include takes one include name.");
                    else if (!ShaderIncludes.TryGet(args[0], out var sourceString, out var included))
                        Error(lineNo, $"there is no shader include '{args[0]}' (there are: {string.Join(", ", ShaderIncludes.Names)}).");
                    else
                    {
                        text.Append("#line 1 ").Append(sourceString).Append('\n').Append(included);
                        if (!included.EndsWith('\n'))
                            text.Append('\n');
                        text.Append("#line ").Append(lineNo + 1).Append(" 0\n");
                    }
                    break;
                case "common":
                    OpenBlock(pass is null ? Block.Common : Block.PassCommon, lineNo);
                    if (kernel is not null)
                        Error(lineNo, "@common must come before the first @kernel.");
                    break;
                case "pass":
                    // Closing comes first so that the last block is stored in the pass it was
                    // written for, and so that FinishPass sees it and does not report it as
                    // missing.
                    CloseBlock();
                    if (kernel is not null)
                    {
                        Error(lineNo, "a file holds either passes or kernels, not both.");
                        break;
                    }
                    FinishPass(pass, Error);
                    // A pass starts with the header's state and tag, and its own directives then
                    // replace them. Without a name it is called after its index, so an unnamed
                    // first pass is "Pass0".
                    pass = new ShaderDocument.PassDocument
                    {
                        Name = args.Count > 0 ? args[0] : $"Pass{doc.Passes.Count}",
                        Line = lineNo,
                        State = headerState,
                        Tag = headerTag,
                    };
                    // Added at once and filled in by later lines, so passes keep file order and
                    // stay in the document even when they turn out incomplete.
                    doc.Passes.Add(pass);
                    break;
                case "kernel":
                    CloseBlock();
                    if (pass is not null)
                    {
                        Error(lineNo, "a file holds either passes or kernels, not both.");
                        break;
                    }
                    if (args.Count != 1)
                    {
                        Error(lineNo, "@kernel takes one name.");
                        break;
                    }
                    // The kernel must be assigned before its block opens, because CloseBlock
                    // stores the source through this variable.
                    kernel = new ShaderDocument.KernelDocument { Name = args[0], Line = lineNo };
                    doc.Kernels.Add(kernel);
                    OpenBlock(Block.Kernel, lineNo);
                    break;
                case "vertex":
                case "fragment":
                    if (pass is null)
                    {
                        Error(lineNo, $"@{directive} must be inside a @pass.");
                        CloseBlock();
                        break;
                    }
                    if ((directive == "vertex" ? pass.Vertex : pass.Fragment) is not null)
                        Error(lineNo, $"pass '{pass.Name}' has two @{directive} blocks.");
                    OpenBlock(directive == "vertex" ? Block.Vertex : Block.Fragment, lineNo);
                    break;
                case "queue":
                    CloseBlock();
                    if (args.Count != 1 || !TryParseQueue(args[0], out var queue))
                        Error(lineNo, "@queue takes Background, Geometry, AlphaTest, Transparent, Overlay (optionally +N or -N) or a number.");
                    else
                        doc.Queue = queue;
                    break;
                case "rendertype":
                    CloseBlock();
                    doc.RenderType = args.Count > 0 ? args[0] : string.Empty;
                    break;
                case "property":
                    CloseBlock();
                    if (pass is not null || kernel is not null)
                        Error(lineNo, "@property belongs before the first @pass.");
                    else if (ParseProperty(args, out var prop, out var propError))
                        doc.Properties.Add(prop!);
                    else
                        Error(lineNo, propError!);
                    break;
                case "keywords":
                    CloseBlock();
                    foreach (var k in args)
                    {
                        if (k == "_")
                            continue;
                        if (!ShaderKeywords.IsValidName(k))
                            Error(lineNo, $"'{k}' is not a keyword name (letters, digits and '_').");
                        else
                            (pass?.Keywords ?? doc.Keywords).Add(k);
                    }
                    break;
                case "tag":
                    CloseBlock();
                    if (args.Count != 1)
                        Error(lineNo, "@tag takes one pass tag.");
                    else if (pass is null)
                        headerTag = args[0];
                    else
                        pass.Tag = args[0];
                    break;
                // Any other word is tried as a render state directive. It works on the pass's
                // state, or on the header's while no pass has begun, and the result is stored only
                // when TryApply accepts it. A null error from there means the word is unknown.
                default:
                    CloseBlock();
                    var state = pass?.State ?? headerState;
                    if (!RenderStateParser.TryApply(directive, args, ref state, out var stateError))
                    {
                        Error(lineNo, stateError ?? $"unknown directive '@{directive}'.");
                        break;
                    }
                    if (pass is null)
                        headerState = state;
                    else
                        pass.State = state;
                    break;
            }
        }
        // The last block and pass have no following directive to end them, so they are finished
        // here, the block first because FinishPass looks for it.
        CloseBlock();
        FinishPass(pass, Error);
        if (doc.Name.Length == 0)
            Error(1, "the file has no @shader name.");
        if (doc.Passes.Count == 0 && doc.Kernels.Count == 0)
            Error(1, "the file has no @pass and no @kernel.");
        // Checked only now, because a kernel's source is stored when its block closes. A block of
        // nothing but blanks counts as no code.
        foreach (var k in doc.Kernels)
        {
            if (k.Source is null || string.IsNullOrWhiteSpace(k.Source.Text))
                Error(k.Line, $"kernel '{k.Name}' has no code.");
        }
        return doc;
    }

    private static void FinishPass(ShaderDocument.PassDocument? pass, Action<int, string> error)
    {
        if (pass is null)
            return;
        if (pass.Vertex is null)
            error(pass.Line, $"pass '{pass.Name}' has no @vertex block.");
        if (pass.Fragment is null)
            error(pass.Line, $"pass '{pass.Name}' has no @fragment block.");
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Accepts a queue name with an optional offset, or a plain number, and requires the result to
    /// be within 0 to 5000. "Geometry+10" splits into the name and +10; "2500" is taken as it is.
    /// The out value has meaning only when the method returns true.
    /// </summary>
    internal static bool TryParseQueue(string text, out int queue)
    {
        queue = 0;
        var baseName = text;
        var offset = 0;
        // The search starts at the second character, so a leading sign is not taken for an offset.
        // "-5" then goes on as a whole and fails, because the number branch allows digits only.
        var sign = text.IndexOfAny(['+', '-'], 1);
        if (sign > 0)
        {
            baseName = text[..sign];
            if (!int.TryParse(text[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out offset))
                return false;
        }
        int? b = baseName.ToLowerInvariant() switch
        {
            "background" => RenderQueue.Background,
            "geometry" => RenderQueue.Geometry,
            "alphatest" => RenderQueue.AlphaTest,
            "transparent" => RenderQueue.Transparent,
            "overlay" => RenderQueue.Overlay,
            _ => null,
        };
        if (b is null)
        {
            // Offsets work only on names: "2000+5" has a sign but no known name and is rejected.
            if (sign > 0 || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                return false;
            queue = n;
            return n is >= 0 and <= 5000;
        }
        queue = b.Value + offset;
        return queue is >= 0 and <= 5000;
    }

    /// <summary>
    /// Sets exactly one of the two out values: the property on true, the error on false. The
    /// caller's null-forgiving marks depend on that. Tokens after the default are ignored.
    /// </summary>
    private static bool ParseProperty(List<string> args, out ShaderProperty? prop, out string? error)
    {
        prop = null;
        error = null;
        if (args.Count < 2)
        {
            error = "@property takes a name, a type and an optional default.";
            return false;
        }
        var name = args[0];
        if (!ShaderKeywords.IsValidName(name))
        {
            error = $"'{name}' is not a property name.";
            return false;
        }
        var def = args.Count > 2 ? args[2] : null;
        ShaderPropertyType type;
        switch (args[1].ToLowerInvariant())
        {
            case "float":
            case "range":
                type = ShaderPropertyType.Float;
                break;
            case "int":
                type = ShaderPropertyType.Int;
                break;
            case "color":
                type = ShaderPropertyType.Color;
                break;
            case "vector":
                type = ShaderPropertyType.Vector;
                break;
            case "texture2d":
                type = ShaderPropertyType.Texture2D;
                break;
            case "texture2darray":
                type = ShaderPropertyType.Texture2DArray;
                break;
            case "texture3d":
                type = ShaderPropertyType.Texture3D;
                break;
            case "cube":
                type = ShaderPropertyType.Cube;
                break;
            default:
                error = $"'{args[1]}' is not a property type (float, int, color, vector, texture2d, texture2darray, texture3d, cube).";
                return false;
        }
        // Defaults used when the line gives none: white for a color, zero for other values. The
        // texture name is filled for each type, though a default given in the file replaces it
        // only for texture types.
        var value = type == ShaderPropertyType.Color ? Vector4.One : Vector4.Zero;
        var texture = "white";
        if (def is not null)
        {
            if (type is ShaderPropertyType.Float or ShaderPropertyType.Int)
            {
                if (!float.TryParse(def, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                {
                    error = $"the default of '{name}' is not a number.";
                    return false;
                }
                // A single number, for int as well as float, travels in the X component.
                value = new Vector4(f, 0, 0, 0);
            }
            else if (type is ShaderPropertyType.Color or ShaderPropertyType.Vector)
            {
                if (!TryParseTuple(def, out value))
                {
                    error = $"the default of '{name}' must look like (x, y, z, w).";
                    return false;
                }
            }
            else
            {
                texture = def.ToLowerInvariant();
                // The name was lower-cased above, so "White" is accepted and stored as "white".
                // Both spellings of gray pass, each stored as written.
                if (texture is not ("white" or "black" or "gray" or "grey" or "bump" or "none"))
                {
                    error = $"the default texture of '{name}' must be white, black, gray, bump or none.";
                    return false;
                }
            }
        }
        prop = new ShaderProperty(name, type, value, texture);
        return true;
    }

    private static bool TryParseTuple(string text, out Vector4 value)
    {
        value = Vector4.Zero;
        var t = text.Trim();
        if (!t.StartsWith('(') || !t.EndsWith(')'))
            return false;
        // Empty entries are kept, so "()" and "(1,,2)" fail at the number parse below instead of
        // being read as shorter lists.
        var parts = t[1..^1].Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is < 1 or > 4)
            return false;
        Span<float> v = stackalloc float[4];
        for (var i = 0; i < parts.Length; i++)
        {
            // The invariant culture keeps '.' as the decimal point on every machine, which the
            // comma-separated list needs.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
                return false;
        }
        value = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>Splits on blanks, keeping "quoted text" and (parenthesised, lists) as single tokens.</summary>
    internal static List<string> Tokenize(string text, out string? error)
    {
        error = null;
        var list = new List<string>();
        var i = 0;
        // A comment ends the directive line.
        var comment = text.IndexOf("//", StringComparison.Ordinal);
        // The cut is made before quotes are considered, so "//" ends the line even within a quoted
        // name.
        if (comment >= 0)
            text = text[..comment];
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '"')
            {
                var end = text.IndexOf('"', i + 1);
                if (end < 0)
                {
                    error = "a quoted name is not closed.";
                    return list;
                }
                // The quotes are dropped, so a name may contain blanks, and "" gives an empty
                // token.
                list.Add(text[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            if (c == '(')
            {
                var end = text.IndexOf(')', i + 1);
                if (end < 0)
                {
                    error = "a '(' is not closed.";
                    return list;
                }
                // The parentheses stay in the token because TryParseTuple checks for them. The
                // first ')' ends it, so lists do not nest: _Tint color (1, 0, 0, 1) gives three
                // tokens.
                list.Add(text[i..(end + 1)]);
                i = end + 1;
                continue;
            }
            var start = i;
            // A quote or '(' ends a word even without a blank before it, so range(0, 1) becomes
            // "range" and "(0, 1)".
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '"' && text[i] != '(')
                i++;
            list.Add(text[start..i]);
        }
        return list;
    }
}
