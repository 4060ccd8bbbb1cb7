/*
 * Runs the timeline step in two passes: Run first mirrors the authoring tree into the output, then
 * walks the model folders in ordinal order and hands each validly named one to ExportModel.
 * ExportModel checks, reads and exports one clip at a time, writing a table per clip and gathering
 * socket entries for one file per model. HelperFuncLibrary holds static state, so Run sets its
 * data folder before the first export and resets it afterwards. Bad folders and clips are added to
 * the report and skipped, so later ones are still exported.
 */
using Engine.Timeline;
using GameFramework;

namespace ContentBuilder;

/// <summary>
/// The skill-timeline step: copies the authoring folder (tables, socket files and the skill timelines the preview mode
/// plays; content/EditorTool) into the install folder, exports every skill timeline under content/EditorTool/Skill/&lt;model id&gt;/ into one combat script
/// table (0aul/SkillData/&lt;timeline&gt;.lua) and writes each model's sampled socket paths to
/// Art/TimeLine/Output/&lt;model id&gt;/md&lt;model id&gt;.lua, which the movement track reads back. A clip that fails
/// its export is a build error that names it.
/// </summary>
internal static class SkillExport
{
    public const string EditorFolder = "EditorTool";
    public const string SkillFolder = "Skill";
    public const string SkillDataFolder = "SkillData";

    public static void Run(string content, string output, BuildReport report)
    {
        var source = Path.Combine(content, EditorFolder);
        if (!Directory.Exists(source)) return;
        var target = Path.Combine(output, EditorFolder);
        // Copies before anything is checked, so a clip that later fails its export is still
        // installed. Existing files are overwritten and nothing is removed from the target.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            var to = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        var skills = Path.Combine(source, SkillFolder);
        if (!Directory.Exists(skills)) return;
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => output;
        try
        {
            foreach (var modelDir in Directory.EnumerateDirectories(skills).OrderBy(d => d, StringComparer.Ordinal))
            {
                // NumberStyles.None admits digits only: "12" gives model 12, while "+12", "1a" and
                // "0" are reported and skipped.
                if (!int.TryParse(Path.GetFileName(modelDir), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var modelId) || modelId <= 0)
                {
                    report.Errors.Add($"{EditorFolder}/{SkillFolder}/{Path.GetFileName(modelDir)}: a skill folder is named after its model id");
                    continue;
                }
                ExportModel(modelDir, modelId, output, report);
            }
        }
        finally
        {
            // Runs even when an export throws, so the static DataFolder set above is not left to
            // whatever runs next.
            HelperFuncLibrary.Reset();
        }
    }

    private static void ExportModel(string modelDir, int modelId, string output, BuildReport report)
    {
        var sockets = new OrderedDictionary<object, object?>();
        foreach (var file in Directory.EnumerateFiles(modelDir, "*.timeline").OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = $"{EditorFolder}/{SkillFolder}/{modelId}/{Path.GetFileName(file)}";
            var text = File.ReadAllText(file);
            var problems = TimelineJson.Check(text).ToList();
            if (problems.Count > 0)
            {
                foreach (var p in problems) report.Errors.Add($"{rel}: {p}");
                continue;
            }
            if (TimelineJson.Read(Path.GetFileNameWithoutExtension(file), text) is not { } asset)
            {
                report.Errors.Add($"{rel}: not a timeline");
                continue;
            }
            if (!IsSafeName(asset.Name))
            {
                report.Errors.Add($"{rel}: the timeline name '{asset.Name}' cannot name a file");
                continue;
            }
            var export = SkillTimelineExporter.Export(asset, modelId, ModelType.Shape);
            foreach (var e in export.Errors) report.Errors.Add($"{rel}: {e}");
            if (export.Errors.Count > 0) continue;
            var data = Path.Combine(output, ContentBuild.LuaFolder, SkillDataFolder, asset.Name + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(data)!);
            File.WriteAllText(data, LuaTableWriter.Chunk(export.Record));
            // Reached only by clips without errors. Insertion order follows the sorted file names,
            // which keeps the socket file's order stable between builds.
            sockets[asset.Name] = SkillTimelineExporter.SocketEntry(export);
        }
        if (sockets.Count == 0) return;
        // Joined with + because Path.Combine would discard output if the local path began with a
        // separator; no separator is added here.
        var folder = output + HelperFuncLibrary.GetTimelineOutputFolderLocalPath(ModelType.Shape, modelId);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, HelperFuncLibrary.GetExName(ModelType.Shape) + modelId + ".lua"), LuaTableWriter.Chunk(sockets));
    }

    /// <summary>
    /// The name becomes a file name, so dots and slashes are out: "atk_01" passes, "../x" fails.
    /// The length test is needed because All is true for an empty string.
    /// </summary>
    private static bool IsSafeName(string name)
        => name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');
}
