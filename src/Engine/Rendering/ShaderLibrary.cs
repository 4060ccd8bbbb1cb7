/*
 * Turns shader description files into registered shaders: the JSON text becomes a
 * ShaderDescriptor, which Shader.Register stores under its name. LoadFolder passes each matching
 * file to LoadFile, which reads the text and gives Parse a callback for fetching GLSL files from
 * the description's folder. Parse assembles the descriptor from the Read helpers, which report bad
 * content by throwing, and it turns the expected exception kinds into a log line and null. No
 * state is kept here; results live in the shader registry.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// Loads shader descriptions ("*.shader.json") with their GLSL program files and registers them.
/// A broken file is logged and skipped; it never stops the others.
/// </summary>
public static class ShaderLibrary
{
    public const string FilePattern = "*.shader.json";

    /// <summary>Registers every shader file of a folder (and its subfolders); returns how many loaded.</summary>
    public static int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning($"Shader folder {folder} does not exist");
            return 0;
        }
        var count = 0;
        var files = Directory.GetFiles(folder, FilePattern, SearchOption.AllDirectories);
        // Directory.GetFiles promises no order, and order matters when two files declare the same
        // shader name: Shader.Register replaces the earlier contents, so the ordinally last path
        // wins. Both files still count in the result.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
            if (LoadFile(file) is not null) count++;
        return count;
    }

    /// <summary>Registers one shader file; null (with a log line) when it cannot be read.</summary>
    public static Shader? LoadFile(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Shader file {path} cannot be read: {e.Message}");
            return null;
        }
        // Program names resolve against the description's own folder, not the folder given to
        // LoadFolder. The full path is taken first because a bare file name has an empty directory
        // part.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var descriptor = Parse(json, path, name => ReadProgram(folder, name));
        // Registration waits for a complete descriptor, so a failed reload leaves a shader already
        // registered under that name as it was.
        return descriptor is null ? null : Shader.Register(descriptor);
    }

    /// <summary>
    /// Reads a shader description. <paramref name="readProgram"/> returns the text of a program file named
    /// in a pass, or null when it is missing. Returns null, with a log line, for a bad description.
    /// </summary>
    public static ShaderDescriptor? Parse(string json, string sourceName, Func<string, string?> readProgram)
    {
        try
        {
            // The document is disposed when this method exits, so the descriptor must hold strings
            // and numbers copied out of it, never a JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the description must be an object");
            var name = RequiredString(root, "name");
            var queue = root.TryGetProperty("queue", out var q) ? q.GetInt32() : RenderQueue.Geometry;
            var lod = root.TryGetProperty("lod", out var l) ? l.GetInt32() : 100;
            var tags = ReadTags(root);
            var properties = new List<ShaderPropertyDescriptor>();
            if (root.TryGetProperty("properties", out var props))
            {
                if (props.ValueKind != JsonValueKind.Object) throw new FormatException("\"properties\" must be an object");
                foreach (var p in props.EnumerateObject()) properties.Add(ReadProperty(p.Name, p.Value));
            }
            // Order matters: Shader.Load gives each keyword it keeps the next bit, skipping blanks
            // and repeats. With ["FOG", "SHADOWS"], SHADOWS is bit 1, so its variant mask is 2.
            var keywords = new List<string>();
            if (root.TryGetProperty("keywords", out var kws))
                foreach (var k in kws.EnumerateArray())
                    keywords.Add(k.GetString() ?? throw new FormatException("keywords are texts"));
            var passes = new List<ShaderPassDescriptor>();
            if (!root.TryGetProperty("passes", out var passList) || passList.ValueKind != JsonValueKind.Array || passList.GetArrayLength() == 0)
                throw new FormatException("a shader needs at least one pass");
            foreach (var p in passList.EnumerateArray()) passes.Add(ReadPass(p, readProgram));
            return new ShaderDescriptor(name)
            {
                RenderQueue = queue,
                Lod = lod,
                Tags = tags,
                Properties = properties,
                Keywords = keywords,
                Passes = passes,
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // JsonException means malformed text, FormatException a failed check or a number that
            // does not fit, and InvalidOperationException an element read as the wrong kind, such
            // as GetInt32 on a text. Other exception types escape to the caller and would end
            // LoadFolder's loop, so a new check should throw one of these.
            Log.Error($"Shader file {sourceName}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Null covers both a name that leads outside the folder and a file that cannot be read; the
    /// callers turn either into a "missing" error naming the file.
    /// </summary>
    private static string? ReadProgram(string folder, string name)
    {
        // Program files must stay inside the shader's folder.
        var full = Path.GetFullPath(Path.Combine(folder, name));
        // The trailing separator makes the prefix test match whole folder names. Without it,
        // "../shaders2/a.glsl" requested from "/x/shaders" would pass, since "/x/shaders2/a.glsl"
        // starts with "/x/shaders".
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        try { return File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // A line `#include "file.glsl"` takes in a program file shared by several shaders, from the same folder.
    private static string ExpandIncludes(string program, Func<string, string?> readProgram, int depth)
    {
        if (!program.Contains("#include", StringComparison.Ordinal)) return program;
        // The pass's own program is depth 0, so a file at depth 8 is accepted only if it has no
        // "#include" text. A file that includes itself ends here instead of overflowing the stack.
        if (depth >= 8) throw new FormatException("program includes nest deeper than 8 (an include cycle?)");
        var text = new System.Text.StringBuilder(program.Length * 2);
        foreach (var line in program.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("#include", StringComparison.Ordinal))
            {
                text.Append(line).Append('\n');
                continue;
            }
            // With no quote both indexes are -1, and with a single quote they are equal; the check
            // below rejects both cases.
            int open = t.IndexOf('"'), close = t.LastIndexOf('"');
            if (open < 0 || close <= open) throw new FormatException($"bad include line '{t}'");
            var file = t[(open + 1)..close];
            var included = readProgram(file) ?? throw new FormatException($"included program file '{file}' is missing");
            // The same callback is passed down, so a nested include also resolves from the
            // shader's folder, not from the folder of the file that includes it.
            text.Append(ExpandIncludes(included, readProgram, depth + 1)).Append('\n');
        }
        return text.ToString();
    }

    private static ShaderPassDescriptor ReadPass(JsonElement p, Func<string, string?> readProgram)
    {
        var name = p.TryGetProperty("name", out var n) ? n.GetString() ?? "Forward" : "Forward";
        string program;
        // Inline "source" takes precedence over "program" and is used as written, without include
        // expansion.
        if (p.TryGetProperty("source", out var inline)) program = inline.GetString() ?? string.Empty;
        else
        {
            var file = RequiredString(p, "program");
            program = readProgram(file) ?? throw new FormatException($"program file '{file}' of pass '{name}' is missing");
            program = ExpandIncludes(program, readProgram, 0);
        }
        // Without a "state" object the shared default applies whole. With one, each absent key
        // takes the fallback listed beside it, so a partial object is valid.
        var state = RenderStateBinding.Default;
        if (p.TryGetProperty("state", out var s))
        {
            state = new RenderStateBinding
            {
                SrcBlend = ReadState(s, "srcBlend", (int)BlendMode.One, typeof(BlendMode)),
                DstBlend = ReadState(s, "dstBlend", (int)BlendMode.Zero, typeof(BlendMode)),
                ZWrite = ReadState(s, "zWrite", 1, null),
                ZTest = ReadState(s, "zTest", (int)CompareFunction.LessEqual, typeof(CompareFunction)),
                Cull = ReadState(s, "cull", (int)CullMode.Back, typeof(CullMode)),
                StencilRef = ReadState(s, "stencil", 0, null),
                StencilComp = ReadState(s, "stencilComp", (int)CompareFunction.Always, typeof(CompareFunction)),
                StencilOp = ReadState(s, "stencilOp", (int)StencilOp.Keep, typeof(StencilOp)),
                StencilReadMask = ReadState(s, "stencilReadMask", 255, null),
                StencilWriteMask = ReadState(s, "stencilWriteMask", 255, null),
            };
        }
        return new ShaderPassDescriptor(name) { Program = program, Tags = ReadTags(p), State = state };
    }

    /// <summary>
    /// Accepts a number, a boolean, a name or a material property. The fallback serves an absent
    /// key and also goes along with a property reference.
    /// </summary>
    private static StateSource ReadState(JsonElement state, string key, int fallback, Type? enumType)
    {
        if (!state.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return v.GetInt32();
        if (v.ValueKind == JsonValueKind.True) return 1;
        if (v.ValueKind == JsonValueKind.False) return 0;
        var text = v.GetString() ?? throw new FormatException($"state '{key}' has no value");
        // A leading underscore marks a property name, so "_Cull" is not tried as an enum name;
        // ShaderPass later resolves it to a property id.
        if (text.StartsWith('_')) return StateSource.FromProperty(text, fallback);
        if (enumType is null)
            return text.Equals("On", StringComparison.OrdinalIgnoreCase) ? 1
                : text.Equals("Off", StringComparison.OrdinalIgnoreCase) ? 0
                : throw new FormatException($"state '{key}' must be On, Off, a number or a property");
        // Case is ignored, so "back" gives (int)CullMode.Back. Unboxing straight to int requires
        // an enum whose underlying type is int; another would throw InvalidCastException, which
        // Parse does not catch.
        if (Enum.TryParse(enumType, text, ignoreCase: true, out var parsed)) return (int)parsed!;
        throw new FormatException($"state '{key}' value '{text}' is not a {enumType.Name}");
    }

    private static ShaderPropertyDescriptor ReadProperty(string name, JsonElement p)
    {
        var typeText = RequiredString(p, "type");
        if (!Enum.TryParse<ShaderPropertyType>(typeText, ignoreCase: true, out var type))
            throw new FormatException($"property '{name}' has unknown type '{typeText}'");
        var d = new ShaderPropertyDescriptor(name, type);
        if (p.TryGetProperty("default", out var def))
        {
            // The declared type decides first: a texture default must be a text naming a built-in
            // texture. For other types a single number fills only the X component.
            if (type == ShaderPropertyType.Texture) d = d with { DefaultTexture = def.GetString() ?? "white" };
            else if (def.ValueKind == JsonValueKind.Number) d = d with { DefaultValue = new Vector4(def.GetSingle(), 0, 0, 0) };
            else if (def.ValueKind == JsonValueKind.Array)
            {
                Span<float> v = stackalloc float[4];
                var i = 0;
                foreach (var x in def.EnumerateArray())
                {
                    if (i == 4) throw new FormatException($"property '{name}' default has more than four numbers");
                    v[i++] = x.GetSingle();
                }
                // A three-number colour is opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1). Other types
                // and shorter lists get no such fill.
                if (type == ShaderPropertyType.Color && i == 3) v[3] = 1f;
                d = d with { DefaultValue = new Vector4(v[0], v[1], v[2], v[3]) };
            }
            else throw new FormatException($"property '{name}' default must be a number, a list or a texture name");
        }
        else if (type == ShaderPropertyType.Color) d = d with { DefaultValue = Vector4.One };
        // A list of any length other than two is ignored, while a value that is not a list throws
        // and rejects the whole description.
        if (p.TryGetProperty("range", out var range) && range.GetArrayLength() == 2)
            d = d with { Range = new Vector2(range[0].GetSingle(), range[1].GetSingle()) };
        return d;
    }

    private static Dictionary<string, string> ReadTags(JsonElement e)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!e.TryGetProperty("tags", out var t)) return tags;
        // A repeated tag keeps its last value. Values that are not texts are converted, so 5
        // becomes "5" and true becomes "True".
        foreach (var p in t.EnumerateObject())
            tags[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.ToString();
        return tags;
    }

    private static string RequiredString(JsonElement e, string key)
    {
        // The kind is tested before GetString, which would throw its own less specific message on
        // a number. Blank text is rejected, but accepted text is returned untrimmed.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" is missing or not a text"));
        return v.GetString()!;
    }
}
