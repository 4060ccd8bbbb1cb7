using System.Globalization;
using Engine;
using Engine.Scripting;

namespace GameFramework;

public static partial class HelperFuncLibrary
{
    /// <summary>The file-name prefix of a model's socket files: "zd" for bullets, "md" for the rest.</summary>
    public static string GetExName(ModelType modelType) => modelType == ModelType.Bullet ? "zd" : "md";

    /// <summary>The timeline output folder of a model, relative to the data folder; empty for a kind without one.</summary>
    public static string GetTimelineOutputFolderLocalPath(ModelType modelType, int id) => modelType switch
    {
        ModelType.Shape => timeline_output_path + "/" + id.ToString(CultureInfo.InvariantCulture),
        ModelType.Bullet => timeline_output_bullet_path + "/" + id.ToString(CultureInfo.InvariantCulture),
        _ => string.Empty,
    };

    /// <summary>The socket position samples of a model (its timeline output file), run on every call; null without the file.</summary>
    public static ScriptTable? GetSocketPosConfig(ModelType modelType, int modelId)
    {
        var folder = DataFolder() + GetTimelineOutputFolderLocalPath(modelType, modelId);
        var path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}.lua", folder, GetExName(modelType), modelId);
        return File.Exists(path) ? RunFile(path, path, logFailure: true) : null;
    }

    /// <summary>The table of a model's socket file, run on every call; null without the file.</summary>
    public static ScriptTable? GetSocketConfig(string exName, int modelId)
    {
        var path = SocketFile(exName, modelId);
        return path is not null && File.Exists(path) ? RunFile(path, path, logFailure: true) : null;
    }

    /// <summary>The socket names of a model's socket file, in its table's order; null without the file.</summary>
    public static List<string>? GetSocketList(string exName, int modelId)
    {
        var path = SocketFile(exName, modelId);
        if (path is null || !File.Exists(path)) return null;
        var names = new List<string>();
        if (RunFile(path, path, logFailure: true) is not { } table) return names;
        foreach (var (_, row) in table.Pairs())
            if (row is ScriptTable r && r.Get<string>("Name") is { } name) names.Add(name);
        return names;
    }

    private static string? SocketFile(string exName, int modelId)
    {
        var name = string.Format(CultureInfo.InvariantCulture, "{0}{1}.lua", exName, modelId);
        var path = InFolder(socketBounding_path, name);
        if (path is null) Log.Error($"HelperFuncLibrary: the socket file '{name}' leads outside its folder; refused");
        return path;
    }

    /// <summary>The table of a material-effect file; null (with a line) when it is missing or returns nothing.</summary>
    public static ScriptTable? GetModelShaderConfig(string name)
    {
        var path = InFolder(modelShader_path, name ?? string.Empty);
        if (path is null)
        {
            Log.Error($"HelperFuncLibrary: the material-effect file '{name}' leads outside its folder; refused");
            return null;
        }
        if (!File.Exists(path))
        {
            LogUtil.Log("不存在文件:" + path);
            return null;
        }
        try
        {
            var table = RunText(File.ReadAllText(path), out var count);
            if (count == 0) LogUtil.Log("lua文件错误:" + path);
            return table;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ScriptException)
        {
            Log.Error($"HelperFuncLibrary: {path} did not load: {e.Message}");
            return null;
        }
    }

    /// <summary>Every scene file's table by file name; null (with a warning) without the folder. A file that fails is logged and passed over.</summary>
    public static Dictionary<string, ScriptTable?>? GetAllSceneList()
    {
        var folder = DataFolder() + scenes_path;
        if (!Directory.Exists(folder))
        {
            Log.Warning(folder + " 文件夹路径不存在！");
            return null;
        }
        var result = new Dictionary<string, ScriptTable?>(StringComparer.Ordinal);
        var files = Directory.GetFiles(folder);
        for (var i = 0; i < files.Length; i++)
        {
            var file = files[i];
            if (!file.EndsWith(".lua", StringComparison.Ordinal)) continue;
            try
            {
                result.Add(Path.GetFileName(file), RunText(File.ReadAllText(file), out _));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ScriptException or ArgumentException)
            {
                Log.Error("解析lua文件报错！" + file + "  " + i.ToString(CultureInfo.InvariantCulture) + "  " + e.Message);
            }
        }
        return result;
    }
}
