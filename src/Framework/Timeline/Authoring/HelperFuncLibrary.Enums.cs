/*
 * Turns the enumeration tables of the script configuration into dictionaries for lookup by label
 * or value. Each getter builds its result on the first call and keeps it in a static field, so
 * later calls return the same instance. Most files share one layout, read by Enumerations; the
 * guardian file and the parameter types have layouts of their own. Repeated entries are logged and
 * the first one met is kept.
 */
using Engine;
using Engine.Scripting;

namespace GameFramework;

public static partial class HelperFuncLibrary
{
    /// <summary>
    /// Null means not built yet. The getter hands out this very dictionary, so a caller that
    /// changes it changes it for everyone.
    /// </summary>
    public static Dictionary<int, string>? m_FrameEventParamType;
    public static Dictionary<string, Dictionary<string, int>>? m_FrameEventEnumType;
    public static Dictionary<string, Dictionary<string, int>>? m_TriggerEnumType;
    public static Dictionary<string, Dictionary<string, int>>? m_CampEnumType;
    public static Dictionary<string, Dictionary<string, int>>? m_EffectEnumType;
    public static Dictionary<string, Dictionary<string, int>>? m_GuardianEnumType;
    public static Dictionary<string, Dictionary<string, int>>? m_ShapeEnumType;

    /// <summary>The frame events' parameter input types, value to name (built once until <see cref="Clear"/>).</summary>
    public static Dictionary<int, string> GetFrameEventParamType()
    {
        if (m_FrameEventParamType is not null) return m_FrameEventParamType;
        var map = new Dictionary<int, string>();
        if (Sub(frameevent_cfg_path, "Define.DATA_INPUT_TYPE") is { } types)
        {
            // Name and value change places: an entry TEXT = 2 in the script becomes the key 2 with
            // the name "TEXT".
            foreach (var (name, value) in types.Pairs())
            {
                var key = (int)Integer(value);
                // Two names for one value cannot both be kept in this direction, so the first one
                // in the order of Pairs stays.
                if (!map.TryAdd(key, name.ToString() ?? string.Empty))
                    Log.Warning($"HelperFuncLibrary: parameter type value {key} is given twice in {frameevent_cfg_path}; '{name}' skipped");
            }
        }
        // Published whole: a later call never sees a half-built map.
        return m_FrameEventParamType = map;
    }

    /// <summary>
    /// Enumerations returns an empty map rather than null when its tables are missing, so the field
    /// is filled after one call either way.
    /// </summary>
    public static Dictionary<string, Dictionary<string, int>> GetEffectEnumType() => m_EffectEnumType ??= Enumerations(effect_cfg_path);
    public static Dictionary<string, Dictionary<string, int>> GetShapeEnumType() => m_ShapeEnumType ??= Enumerations(shape_cfg_path);
    public static Dictionary<string, Dictionary<string, int>> GetFrameEventEnumType() => m_FrameEventEnumType ??= Enumerations(frameevent_cfg_path);
    public static Dictionary<string, Dictionary<string, int>> GetTriggerEnumType() => m_TriggerEnumType ??= Enumerations(trigger_cfg_path);
    public static Dictionary<string, Dictionary<string, int>> GetCampEnumType() => m_CampEnumType ??= Enumerations(camp_cfg_path);

    /// <summary>The guardian enumerations by type key: label to value, copied from "DefineCN2ID." + each type's path name.</summary>
    public static Dictionary<string, Dictionary<string, int>> GetGuardianEnumType()
    {
        if (m_GuardianEnumType is not null) return m_GuardianEnumType;
        var result = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        var file = GetConfig(guardian_cfg);
        if (file?.GetTable("DefineCN2ID.ENUM_TYPE_CN2ID") is { } types)
        {
            foreach (var (typeKey, pathName) in types.Pairs())
            {
                // The listing's value, not its key, names the table to read: type key K with path
                // name P reads "DefineCN2ID.P", and the result is filed under K. A path that leads
                // to no table drops the type without a line.
                if (file.GetTable("DefineCN2ID." + pathName) is not { } labels) continue;
                var map = new Dictionary<string, int>(StringComparer.Ordinal);
                // The labels are already the keys here, so one table is enough, unlike the pair of
                // tables that Enumerations joins.
                foreach (var (label, value) in labels.Pairs()) Add(map, label.ToString() ?? string.Empty, (int)Integer(value), guardian_cfg, typeKey.ToString());
                if (!result.TryAdd(typeKey.ToString() ?? string.Empty, map))
                    Log.Warning($"HelperFuncLibrary: enumeration '{typeKey}' is given twice in {guardian_cfg}; skipped");
            }
        }
        return m_GuardianEnumType = result;
    }

    // Each type of "DefineEN2CN.ENUM_TYPE_EN2CN" (key to display name) as a map of its labels to their values.
    private static Dictionary<string, Dictionary<string, int>> Enumerations(string file)
    {
        var result = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        var table = GetConfig(file);
        if (table?.GetTable("DefineEN2CN.ENUM_TYPE_EN2CN") is not { } types) return result;
        foreach (var (typeKey, displayName) in types.Pairs())
        {
            // Two tables are joined by member name. For type T shown as "Kind", the label entry A
            // = "Alpha" and the value entry A = 1 give result["Kind"]["Alpha"] = 1.
            var labels = table.GetTable("DefineEN2CN." + typeKey);
            var values = table.GetTable("Define." + typeKey);
            // A type needs both tables; with one missing it is left out without a line.
            if (labels is null || values is null) continue;
            var map = new Dictionary<string, int>(StringComparer.Ordinal);
            // The labels drive the loop, so a member that has a value but no label does not
            // appear.
            foreach (var (member, label) in labels.Pairs())
                Add(map, label?.ToString() ?? string.Empty, (int)Integer(values.Get<object>(member.ToString() ?? string.Empty)), file, displayName?.ToString());
            // The display name is the outer key, so two types shown under the same name collide
            // even though their type keys differ.
            if (!result.TryAdd(displayName?.ToString() ?? string.Empty, map))
                Log.Warning($"HelperFuncLibrary: enumeration '{displayName}' is given twice in {file}; skipped");
        }
        return result;
    }

    /// <summary>
    /// The file and type serve only the warning text. TryAdd is used because Add on a dictionary
    /// would throw on a repeated label and end the whole build.
    /// </summary>
    private static void Add(Dictionary<string, int> map, string label, int value, string file, string? type)
    {
        if (!map.TryAdd(label, value))
            Log.Warning($"HelperFuncLibrary: the label '{label}' of '{type}' is given twice in {file}; the first is kept");
    }
}
