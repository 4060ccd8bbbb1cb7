/*
 * Gives access to the configuration tables by name, plus a few lookups of single rows. Nearly all
 * getters come down to Sub, which takes a file's table from GetConfig and steps to a key inside
 * it. They differ in how long a result lives: Kept reuses its field only while the game runs, the
 * collision table is reused in edit mode too, and others are fetched on every call.
 * ClearNamedTables empties the fields, so the next call of a getter fetches again.
 */
using Engine;
using Engine.Scripting;

namespace GameFramework;

public static partial class HelperFuncLibrary
{
    /// <summary>
    /// These fields are filled by their getters and are null before the first call, so read the
    /// tables through the getters.
    /// </summary>
    public static ScriptTable? m_ResouceCfg;
    public static ScriptTable? m_ShapeCfg;
    public static ScriptTable? m_SkinCfg;
    public static ScriptTable? m_PieceCfg;
    public static ScriptTable? m_SoundCfg;
    public static ScriptTable? m_SceneCfg;
    public static ScriptTable? m_EffectCfg;
    public static ScriptTable? m_CharacterCollisionCfg;
    public static ScriptTable? m_WarningEffectCfg;
    public static ScriptTable? m_FrameEventCfg;
    public static ScriptTable? m_DialogPlotContentCfg;
    public static ScriptTable? m_StoryCfg;
    public static ScriptTable? m_MonsterCfg;
    public static ScriptTable? m_GhostCfg;
    public static ScriptTable? m_CombatDefineCfg;
    public static ScriptTable? m_QteCfg;
    public static ScriptTable? m_VideoCfg;
    public static ScriptTable? m_PlotActingRoleCfg;
    public static ScriptTable? m_MotorCfg;

    /// <summary>
    /// A new table field must be added here too, or its old table would be handed out after a
    /// clear.
    /// </summary>
    private static void ClearNamedTables()
    {
        m_ResouceCfg = m_ShapeCfg = m_SkinCfg = m_PieceCfg = m_SoundCfg = m_SceneCfg = m_EffectCfg = null;
        m_CharacterCollisionCfg = m_WarningEffectCfg = m_FrameEventCfg = m_DialogPlotContentCfg = m_StoryCfg = null;
        m_MonsterCfg = m_GhostCfg = m_CombatDefineCfg = m_QteCfg = m_VideoCfg = m_PlotActingRoleCfg = m_MotorCfg = null;
    }

    // While running, a table once found is kept in its field; in edit mode it is fetched again (from the file cache).
    private static ScriptTable? Kept(ref ScriptTable? field, string file, string? key)
    {
        // Only a found table is reused: a null from a missing file or key is looked up again at
        // the next call, even while running. Outside the running game the field is overwritten
        // each time, so a table reloaded by GetConfig is picked up.
        if (field is not null && IsRunning()) return field;
        field = Sub(file, key);
        return field;
    }

    /// <summary>
    /// A null path asks for the file's whole table. A missing file and a missing key both give
    /// null, so callers cannot tell the two apart.
    /// </summary>
    private static ScriptTable? Sub(string file, string? path)
    {
        var table = GetConfig(file);
        if (table is null || path is null) return table;
        return table.GetTable(path);
    }

    public static ScriptTable? GetResouceConfig() => Kept(ref m_ResouceCfg, resource_cfg_path, "TabData");
    public static ScriptTable? GetPlotActingRoleConfig() => Kept(ref m_PlotActingRoleCfg, plot_acting_role_cfg_path, "TabData");
    /// <summary>
    /// The shape, skin and piece tables are three keys of the same file, each with a field of its
    /// own.
    /// </summary>
    public static ScriptTable? GetShapeConfig() => Kept(ref m_ShapeCfg, shape_cfg_path, "ShapeData");
    public static ScriptTable? GetSkinConfig() => Kept(ref m_SkinCfg, shape_cfg_path, "SkinData");
    public static ScriptTable? GetPieceConfig() => Kept(ref m_PieceCfg, shape_cfg_path, "AttachmentShapeData");
    public static ScriptTable? GetMonsterConfig() => Kept(ref m_MonsterCfg, monster_cfg_path, "MonsterData");
    public static ScriptTable? GetGhostConfig() => Kept(ref m_GhostCfg, ghost_cfg_path, "GhostData");
    public static ScriptTable? GetVideoConfig() => Kept(ref m_VideoCfg, video_cfg_path, "TableData");
    public static ScriptTable? GetCombatDefineConfig() => Kept(ref m_CombatDefineCfg, combat_define_cfg_path, "Const");
    public static ScriptTable? GetSoundConfig() => Kept(ref m_SoundCfg, sound_cfg_path, "SoundData");
    public static ScriptTable? GetSceneConfig() => Kept(ref m_SceneCfg, scene_cfg, "TabData");
    public static ScriptTable? GetDialogPlotContentConfig() => Kept(ref m_DialogPlotContentCfg, dialogContent_cfg_path, "TabData");
    public static ScriptTable? GetEffectConfig() => Kept(ref m_EffectCfg, effect_cfg_path, "EffectData");
    /// <summary>
    /// Comes from the same file as GetEffectConfig, under another key.
    /// </summary>
    public static ScriptTable? GetWarningEffectEditorConfig() => Kept(ref m_WarningEffectCfg, effect_cfg_path, "EditorEffectData");
    public static ScriptTable? GetQteConfig() => Kept(ref m_QteCfg, battle_qte_cfg_path, "TabData");
    /// <summary>
    /// The null key makes the file's returned table itself the result.
    /// </summary>
    public static ScriptTable? GetMotorConfig() => Kept(ref m_MotorCfg, motor_cfg, null);

    /// <summary>Kept once found, also in edit mode.</summary>
    public static ScriptTable? GetCharacterCollisionConfig()
    {
        // There is no IsRunning check, so in edit mode a changed file shows here only after
        // ClearNamedTables has emptied the field. A failed lookup is not kept and is tried again.
        if (m_CharacterCollisionCfg is not null) return m_CharacterCollisionCfg;
        m_CharacterCollisionCfg = Sub(character_collision_cfg_path, "RuleGroup");
        return m_CharacterCollisionCfg;
    }

    /// <summary>Stored in its field, and fetched again on every call.</summary>
    public static ScriptTable? GetFrameEventConfig() => m_FrameEventCfg = Sub(frameevent_cfg_path, "FrameEventData");

    /// <summary>Stored in its field, and fetched again on every call.</summary>
    public static ScriptTable? GetStoryConfig() => m_StoryCfg = Sub(story_cfg_path, "TabData");

    /// <summary>
    /// No field holds this table, so ClearNamedTables has nothing to reset for it.
    /// </summary>
    public static ScriptTable? GetEditorMaterialPropertyData() => Sub(editor_matFx_cfg_path, "PropertyData");

    // ---------- dotted paths ----------

    public static ScriptTable? GetFrameEventUseType() => Sub(frameevent_cfg_path, "Define.USE_TYPE");
    public static ScriptTable? GetFrameEventStoryUseType() => Sub(frameevent_cfg_path, "Define.USE_TYPE");
    public static ScriptTable? GetFrameEventDefineID2ENData() => Sub(frameevent_cfg_path, "Define.USE_TYPE");
    /// <summary>
    /// The getters with dotted keys reach a table nested in another one, here ATTACH_TYPE inside
    /// Define. They keep no field and go through GetConfig at each call.
    /// </summary>
    public static ScriptTable? GetEffectAttachType() => Sub(effect_cfg_path, "Define.ATTACH_TYPE");
    public static ScriptTable? GetSpeedScaleType() => Sub(effect_cfg_path, "Define.SPEED_SCALE_TYPE");
    public static ScriptTable? GetBaseAttachPointType() => Sub(shape_cfg_path, "Define.BASE_ATTACH_POINT");
    public static ScriptTable? GetStoryResType() => Sub(story_cfg_path, "Define.STORY_RES_TYPE");
    public static ScriptTable? GetBulletConfig() => Sub(bullect_cfg_path, "TabData");
    public static ScriptTable? GetBulletFlyType() => Sub(bullect_cfg_path, "TabDefine.FLY_TYPE");
    public static ScriptTable? GetCartoonBlockConfig() => Sub(cartoon_block_path, "TabData");

    // ---------- rows ----------

    /// <summary>The shape table's row of an id, else the piece table's, else null.</summary>
    public static ScriptTable? GetShapeConfigData(int shapeId)
        => GetShapeConfig()?.Get<ScriptTable>(shapeId) ?? GetPieceConfig()?.Get<ScriptTable>(shapeId);

    /// <summary>The resource id of an effect row, or of its fashion's entry when the fashion id is above 0 and listed.</summary>
    public static int GetEffectResId(ScriptTable? effectCfg, int fashionId)
    {
        // Without a row the id is 0, which callers can treat as no resource, as CreateShapeObj
        // does with ids of 0 or less.
        if (effectCfg is null) return 0;
        var result = (int)Integer(effectCfg.Get<object>("EffectResId"));
        // Example: with EffectResId 100 and a fashion entry 3 = 205, fashion 3 gives 205, while
        // fashion 4, which is not listed, and fashion 0 both give 100.
        if (fashionId > 0 && effectCfg.Get<ScriptTable>("FashionEffectResDict") is { } fashions)
        {
            // The keys are compared after conversion by Integer, so the entries are walked one by
            // one instead of being fetched by key. The walk does not stop at a match, so the last
            // matching entry would decide.
            foreach (var (key, value) in fashions.Pairs())
                if (Integer(key) == fashionId) result = (int)Integer(value);
        }
        return result;
    }

    /// <summary>The "LocalPath" of a resource row with its path, asset and extension; the empty text (and an error line) otherwise.</summary>
    public static string GetResFullPathByResId(int resId)
    {
        // A missing resource table and a missing row end in the same error line.
        var row = GetResouceConfig()?.Get<ScriptTable>(resId);
        if (row is null)
        {
            Log.Error("资源表没有资源:" + resId);
            return string.Empty;
        }
        var local = row.Get<string>("LocalPath");
        // Asset and Extension are only checked for being filled; the returned text is LocalPath
        // alone. One empty column of the three is enough to refuse the row.
        if (string.IsNullOrEmpty(local) || string.IsNullOrEmpty(row.Get<string>("Asset")) || string.IsNullOrEmpty(row.Get<string>("Extension")))
        {
            Log.Error("资源表配置不正确:" + resId);
            return string.Empty;
        }
        return local;
    }

    /// <summary>A video row's "VideoName" and, in <paramref name="path"/>, its "VideoPath"; null without a row.</summary>
    public static string? GetVideoNameDataById(int videoId, out string path)
    {
        // Set first so that the out value is the empty text, not null, when there is no row or no
        // VideoPath.
        path = string.Empty;
        var row = GetVideoConfig()?.Get<ScriptTable>(videoId);
        if (row is null) return null;
        // Read as an object so that a value that is not a string is still turned into text.
        if (row.Get<object>("VideoPath") is { } p) path = p as string ?? p.ToString() ?? string.Empty;
        return row.Get<string>("VideoName");
    }
}
