using System.Collections;
using System.Numerics;
using Engine;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>What exporting one skill timeline gives: its combat record, its sampled socket paths and what failed.</summary>
public sealed class SkillTimelineExport
{
    /// <summary>The combat data of the timeline as plain tables (keys in order; lists 1-based).</summary>
    public OrderedDictionary<object, object?> Record { get; } = [];

    /// <summary>Socket name to its samples: time in milliseconds, position relative to the model's start.</summary>
    public SortedDictionary<string, List<(int Time, Vector3 Position)>> Sockets { get; } = new(StringComparer.Ordinal);

    /// <summary>One line per clip that failed its export, naming the clip.</summary>
    public List<string> Errors { get; } = [];
}

/// <summary>
/// Exports a skill timeline headless: plays it on a bare model of the socket file (each socket's bone as a node at the
/// root) with the previews on, asks every clip of the game's tracks and every frame event for its record, then samples
/// the sockets the records asked for every 33 ms by evaluating the timeline at each time.
/// </summary>
public static class SkillTimelineExporter
{
    public static SkillTimelineExport Export(TimelineAsset asset, int modelId, ModelType modelType)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var result = new SkillTimelineExport();
        var wasPreview = BaseCustomBehavior.IsAuthoringPreview;
        var wasLoading = SkillPreviewAssets.Loads;
        BaseCustomBehavior.IsAuthoringPreview = true;
        // The export moves the model and samples sockets; it shows no effects.
        SkillPreviewAssets.Loads = false;
        var root = new SceneObject("SkillExportModel");
        try
        {
            var shape = root.AddComponent<ActionEditorShape>();
            shape.InitSocketData(modelId, modelType);
            foreach (var item in shape.m_SocketDict.Values)
                if (item.m_BoneName.Length > 0 && GameObjectUtil.FindChildRecursive(root.Transform, item.m_BoneName) is null)
                    new SceneObject(item.m_BoneName).Transform.SetParent(root.Transform, false);
            var director = root.AddComponent<Director>();
            director.PlayOnAwake = false;
            director.TimeUpdateMode = DirectorUpdateMode.Manual;
            director.Asset = asset;
            director.Play();
            director.Time = 0;
            director.Evaluate();

            var socketTime = new Dictionary<string, List<int>>(StringComparer.Ordinal);
            result.Record["Name"] = asset.Name;
            result.Record["Duration"] = asset.Duration;
            var tracks = new OrderedDictionary<object, object?>();
            foreach (var track in asset.GetOutputTracks())
            {
                if (track is not BaseCustomTrack custom || track.Muted) continue;
                var clips = new OrderedDictionary<object, object?>();
                foreach (var clip in track.Clips)
                {
                    if (clip.Asset is not BaseCustomClip c) continue;
                    var record = ExportClip(c, clip, track, asset, socketTime, result.Errors);
                    if (record is null) continue;
                    if (record is IList many and not IDictionary) foreach (var r in many) clips[clips.Count + 1] = Plain(r);
                    else clips[clips.Count + 1] = Plain(record);
                }
                if (clips.Count == 0) continue;
                tracks[tracks.Count + 1] = new OrderedDictionary<object, object?>
                {
                    ["Type"] = custom.GetType().Name,
                    ["Name"] = track.Name,
                    ["Logic"] = custom.IsLogicClip(),
                    ["Clips"] = clips,
                };
            }
            result.Record["Tracks"] = tracks;
            var events = new OrderedDictionary<object, object?>();
            var markers = asset.MarkerTrack;
            for (var i = 0; i < markers.GetMarkerCount(); i++)
                if (markers.GetMarker(i) is CustomSignal s) events[events.Count + 1] = Plain(s.GetLuaObj());
            result.Record["Events"] = events;

            SampleSockets(director, shape, socketTime, result);
            director.Stop();
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
            BaseCustomBehavior.IsAuthoringPreview = wasPreview;
            SkillPreviewAssets.Loads = wasLoading;
        }
        return result;
    }

    // A clip's record; an exception, or no record with an error line logged meanwhile, names the clip.
    private static object? ExportClip(BaseCustomClip c, TimelineClip clip, TrackAsset track, TimelineAsset asset,
        Dictionary<string, List<int>> socketTime, List<string> errors)
    {
        string? firstError = null;
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Error) firstError ??= text;
        }
        Log.AddListener(Listen);
        try
        {
            c.AttachTimelineAsset = asset;
            c.GetCustomBehavior();
            c.GetTimeInfo(asset, out var start, out var end);
            var record = c.GetLuaObj(start, end, socketTime);
            if (record is null && firstError is not null) errors.Add($"{asset.Name}: {Describe(c, clip, track)} failed its export: {firstError}");
            return record;
        }
        catch (Exception e)
        {
            errors.Add($"{asset.Name}: {Describe(c, clip, track)} failed its export: {e.Message}");
            return null;
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
    }

    private static string Describe(BaseCustomClip c, TimelineClip clip, TrackAsset track)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "clip {0}{1} at {2:0.###} s on track '{3}'",
            c.GetType().Name, clip.DisplayName.Length > 0 ? " '" + clip.DisplayName + "'" : string.Empty, clip.Start, track.Name);

    private static void SampleSockets(Director director, ActionEditorShape shape, Dictionary<string, List<int>> socketTime,
        SkillTimelineExport result)
    {
        var times = new SortedSet<int>();
        foreach (var list in socketTime.Values) times.UnionWith(list);
        var origin = Vector3.Zero;
        foreach (var t in times)
        {
            director.Time = Math.Clamp(t / 1000.0, 0.0, director.Duration);
            director.Evaluate();
            shape.UpdateSocketTrans();
            foreach (var (name, list) in socketTime)
            {
                if (!list.Contains(t)) continue;
                if (shape.TryCreateSocket(name, true) is not { } socket)
                {
                    result.Errors.Add($"{director.Asset?.Name}: socket '{name}' cannot be made on model {shape.GetModelId()}");
                    list.Clear();
                    continue;
                }
                if (!result.Sockets.TryGetValue(name, out var samples)) result.Sockets[name] = samples = [];
                samples.Add((t, socket.Transform.Position - origin));
            }
        }
    }

    /// <summary>A record as plain tables: fixed values as numbers, vectors as {x, y, z}, lists 1-based.</summary>
    public static object? Plain(object? value) => value switch
    {
        null => null,
        Fixed f => Num(f.m_Value),
        Fixed2d v => Vec(v.m_Value.X, v.m_Value.Y),
        Fixed3d v => Vec(v.m_Value.X, v.m_Value.Y, v.m_Value.Z),
        Fixed4d v => Vec(v.m_Value.X, v.m_Value.Y, v.m_Value.Z, v.m_Value.W),
        Vector2 v => Vec(v.X, v.Y),
        Vector3 v => Vec(v.X, v.Y, v.Z),
        float f => Num(f),
        bool or int or long or double or string => value,
        Enum e => Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture),
        OrderedDictionary<string, object> record => Table(record.Select(p => new KeyValuePair<object, object?>(p.Key, p.Value))),
        IDictionary dict => Table(dict.Keys.Cast<object>().Select(k => new KeyValuePair<object, object?>(k, dict[k]))),
        IEnumerable list => List(list),
        _ => value.ToString(),
    };

    // The float's shortest text as a double, so 0.3 is written 0.3 and not 0.30000001192092896.
    private static double Num(float f) => double.Parse(f.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    private static OrderedDictionary<object, object?> Vec(params float[] c)
    {
        var t = new OrderedDictionary<object, object?>();
        for (var i = 0; i < c.Length; i++) t[i + 1] = Num(c[i]);
        return t;
    }

    private static OrderedDictionary<object, object?> Table(IEnumerable<KeyValuePair<object, object?>> pairs)
    {
        var t = new OrderedDictionary<object, object?>();
        foreach (var (k, v) in pairs) t[k] = Plain(v);
        return t;
    }

    private static OrderedDictionary<object, object?> List(IEnumerable items)
    {
        var t = new OrderedDictionary<object, object?>();
        foreach (var item in items) t[t.Count + 1] = Plain(item);
        return t;
    }

    /// <summary>The socket position file's entry of one timeline: socket to rows of "Time" (ms) and "Position" (thousandths).</summary>
    public static OrderedDictionary<object, object?> SocketEntry(SkillTimelineExport export)
    {
        var entry = new OrderedDictionary<object, object?>();
        foreach (var (socket, samples) in export.Sockets)
        {
            var rows = new OrderedDictionary<object, object?>();
            foreach (var (time, p) in samples)
                rows[rows.Count + 1] = new OrderedDictionary<object, object?>
                {
                    ["Time"] = time,
                    ["Position"] = new OrderedDictionary<object, object?>
                    {
                        [1] = (int)MathF.Round(p.X * 1000f), [2] = (int)MathF.Round(p.Y * 1000f), [3] = (int)MathF.Round(p.Z * 1000f),
                    },
                };
            entry[socket] = rows;
        }
        return entry;
    }
}
