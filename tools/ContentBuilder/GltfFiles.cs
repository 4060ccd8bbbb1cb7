using SharpGLTF.Schema2;

namespace ContentBuilder;

/// <summary>
/// Opens a glTF file and the files it names (buffers, images) relative to its folder. A name that leads outside
/// the content folder, or to a file that is not there, fails the model with a reason that names it.
/// </summary>
internal static class GltfFiles
{
    public static ModelRoot Load(string path, string confineTo)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var root = Path.GetFullPath(confineTo).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        try
        {
            return Read(full, folder, root, SharpGLTF.Validation.ValidationMode.TryFix);
        }
        catch (SharpGLTF.Validation.ModelException e) when (e.Message.Contains(SkinWithoutJoints, StringComparison.Ordinal))
        {
            // The reader refuses a skinned mesh with a primitive that has no joints, which the format's own
            // validator accepts; such a file is read unchecked and the importer binds that primitive rigidly.
            return Read(full, folder, root, SharpGLTF.Validation.ValidationMode.Skip);
        }
    }

    private const string SkinWithoutJoints = "has skin defined, but mesh has no joints data";

    private static ModelRoot Read(string full, string folder, string root, SharpGLTF.Validation.ValidationMode validation)
    {
        var context = ReadContext.Create(uri => new ArraySegment<byte>(File.ReadAllBytes(Resolve(folder, root, uri, full))));
        context = context.WithSettingsFrom(new ReadSettings { Validation = validation });
        return context.ReadSchema2(Path.GetFileName(full));
    }

    private static string Resolve(string folder, string root, string uri, string model)
    {
        if (uri.Contains("://", StringComparison.Ordinal) || Path.IsPathRooted(uri))
            throw new InvalidDataException($"'{uri}' is not a path relative to the model; only files beside it can be read");
        var name = Uri.UnescapeDataString(uri).Replace('\\', '/');
        var target = Path.GetFullPath(Path.Combine(folder, name));
        if (target == model) return target;
        if (!target.StartsWith(root, StringComparison.Ordinal))
            throw new InvalidDataException($"'{uri}' is outside the content folder; it is not read");
        if (!File.Exists(target)) throw new InvalidDataException($"'{uri}' (named by the model) is missing");
        return target;
    }
}
