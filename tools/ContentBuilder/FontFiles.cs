using System.Text.Json;
using Engine.Assets;
using Engine.UI;

namespace ContentBuilder;

/// <summary>
/// Font assets: a TrueType file in res/ packs its first face; a ".font" description
/// ({"file": "path from the description's folder", "face": n}) packs one face of a font file elsewhere in the
/// content folder, so a large collection is kept once. Every packed face is opened once to prove it reads.
/// </summary>
internal static class FontFiles
{
    public const string FaceKind = "FontFace";

    public static byte[] Pack(string path, int face) => Check(File.ReadAllBytes(path), face, Path.GetFileName(path));

    public static byte[] PackFace(string path, string contentRoot)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("file", out var fileJson) || fileJson.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("a font description needs a \"file\"");
        var face = 0;
        if (root.TryGetProperty("face", out var faceJson) && (faceJson.ValueKind != JsonValueKind.Number || !faceJson.TryGetInt32(out face) || face < 0))
            throw new InvalidDataException("\"face\" must be a whole number from 0");
        var name = fileJson.GetString()!.Replace('\\', '/');
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains("://", StringComparison.Ordinal))
            throw new InvalidDataException($"'{name}' is not a path relative to the description");
        var confine = Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, name));
        if (!target.StartsWith(confine, StringComparison.Ordinal)) throw new InvalidDataException($"'{name}' is outside the content folder; it is not read");
        if (!File.Exists(target)) throw new InvalidDataException($"'{name}' (named by the font description) is missing");
        return Check(File.ReadAllBytes(target), face, name);
    }

    private static byte[] Check(byte[] bytes, int face, string what)
    {
        var faces = Font.FaceCount(bytes);
        if (faces == 0) throw new InvalidDataException($"'{what}' is not a TrueType font");
        if (face >= faces) throw new InvalidDataException($"'{what}' has {faces} face(s); there is no face {face}");
        var payload = FontPayload.Write(bytes, face);
        using var font = FontPayload.Read(what, payload);
        return payload;
    }
}
