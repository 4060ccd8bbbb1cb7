/*
 * Describes ground warnings, exports them as records and previews them while authoring. The clip
 * stores nothing of its own: its properties read and write one WarningBehaviour, which is also the
 * behaviour it hands to playback, so export and preview see the same values. UpdateEffectId turns
 * kind and style into effectId and m_Scale, and has to run before code that relies on either;
 * GetLuaObj calls it itself, while the preview takes the values as they stand. Radius, rect,
 * length and offset are authored in hundredths of a metre and multiplied by 0.01 on use.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>
/// The numbers are compared with the "WarningType" column of the warning table, so renumbering a
/// kind would make it match other rows.
/// </summary>
public enum WarningType { None = 0, CIRCLE = 1, SECTOR = 2, RECT = 3, LINE = 4, CIRCLE_LOCK_POINT = 5, RECT_LOCK_POINT = 6, LINK = 7 }

/// <summary>Ground warnings before a dangerous attack: the effect is looked up by kind and style in the warning table.</summary>
[TimelineTrack(nameof(WarningTrack), typeof(WarningClip))]
public sealed class WarningTrack : BaseCustomTrack
{
    public override int GetUseType() => UseTypes.Show;
}

public sealed class WarningClip : BaseCustomClip
{
    [NotStored] public WarningBehaviour? m_Behaviour;

    /// <summary>
    /// Made at the first access and then kept, because the authored values live in it; putting a
    /// new one in its place would lose them.
    /// </summary>
    private WarningBehaviour Behaviour => m_Behaviour ??= new WarningBehaviour();

    public WarningType warningType { get => Behaviour.warningType; set => Behaviour.warningType = value; }
    public int warningStyle { get => Behaviour.warningStyle; set => Behaviour.warningStyle = value; }
    public float radius { get => Behaviour.radius; set => Behaviour.radius = value; }
    public Vector2 rect { get => Behaviour.rect; set => Behaviour.rect = value; }
    public float length { get => Behaviour.length; set => Behaviour.length = value; }
    public Vector3 offset { get => Behaviour.offset; set => Behaviour.offset = value; }
    public Vector3 rotation { get => Behaviour.rotation; set => Behaviour.rotation = value; }
    public float followTime { get => Behaviour.followTime; set => Behaviour.followTime = value; }
    public int lockPointIndex { get => Behaviour.lockPointIndex; set => Behaviour.lockPointIndex = value; }
    public float includedAngle { get => Behaviour.includedAngle; set => Behaviour.includedAngle = value; }
    public bool m_IsLoop { get => Behaviour.m_IsLoop; set => Behaviour.m_IsLoop = value; }

    public override double Duration => 1f / 6f;

    public override int GetUseType() => UseTypes.Show;

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;

    /// <summary>The warning record, or null (an error line) when the warning table gives no effect for its kind and style.</summary>
    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        var b = Behaviour;
        // The speed scale belongs to the effect this kind and style give, so it is looked up first.
        b.UpdateEffectId();
        if (b.IsSpeedScale("TIMELINE")) end = HelperFuncLibrary.CalcFixedStartEndData(AttachTimelineAsset, start, end);
        // UpdateEffectId leaves 0 when no row matches, so this also catches a row whose own id is
        // 0 or less.
        if (b.effectId <= 0)
        {
            LogUtil.LogError("预警特效数据导出失败，在配置表中找不到对应配置的特效id！");
            return null;
        }
        // An offset of 150 exports as 1.5, while the rotation goes out unscaled. Kinds without an
        // area size (None, LINK) export a zero scale. The effect's own m_Scale is not part of the
        // record.
        var record = new OrderedDictionary<string, object>
        {
            ["StartTime"] = new Fixed(start),
            ["EndTime"] = new Fixed(end),
            ["Loop"] = b.m_IsLoop,
            ["Position"] = new Fixed3d(b.offset * 0.01f),
            ["Rotation"] = new Fixed3d(b.rotation),
            ["Scale"] = new Fixed3d(b.AreaScale() ?? Vector3.Zero),
            ["EffectId"] = b.effectId,
            ["FollowTime"] = new Fixed(b.followTime),
            ["LockPointIndex"] = b.lockPointIndex,
        };
        if (b.warningType == WarningType.SECTOR) record["IncludedAngle"] = new Fixed(b.includedAngle);
        return record;
    }
}

/// <summary>The warning's authored values and its preview: the warning effect scaled to the area, a sector's angle on its materials.</summary>
public sealed class WarningBehaviour : EffectPreviewBehaviour
{
    public WarningType warningType;
    public int warningStyle;
    /// <summary>
    /// Becomes the X and Z scale: 50 gives (0.5, 1, 0.5).
    /// </summary>
    public float radius = 50f;
    /// <summary>
    /// X becomes the scale's X and Y its Z, since the area lies on the ground: (100, 200) gives (1,
    /// 1, 2).
    /// </summary>
    public Vector2 rect = new(100f, 100f);
    public float length = 100f;
    public Vector3 offset;
    public Vector3 rotation;
    public float followTime;
    public int effectId;
    public int lockPointIndex;
    public float includedAngle;
    /// <summary>
    /// The effect's configured scale, multiplied onto the area scale in the preview.
    /// </summary>
    public float m_Scale = 1f;
    /// <summary>
    /// Keyed by the instance id of the renderer's object; m_MaterialDict uses the same keys, which
    /// is how UpdateSectorAngle pairs the two. Both are null once the playable is destroyed, until
    /// CollectRenderers makes them again.
    /// </summary>
    public Dictionary<int, Renderer>? m_RendererDict = [];
    public Dictionary<int, Material?[]>? m_MaterialDict = [];

    protected override bool ScrubClears => false;

    protected override bool IsTimeLineScaleNow() => IsTimeLineScale();

    /// <summary>The effect of the last warning row of this kind and style + 1, and its configured scale.</summary>
    public void UpdateEffectId()
    {
        // Reset first, so that a kind and style without a row end at 0 instead of keeping the id
        // of an earlier lookup.
        effectId = 0;
        if (HelperFuncLibrary.GetWarningEffectEditorConfig() is { } warnings)
            foreach (var (_, value) in warnings.Pairs())
            {
                if (value is not ScriptTable row) continue;
                // Styles count from 0 here and from 1 in the table: a CIRCLE with warningStyle 0
                // matches WarningType 1 and WarningStyle 1. The loop does not stop at a match, so
                // a later one replaces it.
                if (HelperFuncLibrary.Integer(row.Get<object>("WarningType")) == (int)warningType
                    && HelperFuncLibrary.Integer(row.Get<object>("WarningStyle")) == warningStyle + 1)
                    effectId = (int)HelperFuncLibrary.Integer(row.Get<object>("EffectId"));
            }
        // Searches for the id found just above, so the two loops cannot change places.
        if (HelperFuncLibrary.GetEffectConfig() is { } effects)
            foreach (var (_, value) in effects.Pairs())
            {
                if (value is not ScriptTable row) continue;
                if (HelperFuncLibrary.Integer(row.Get<object>("Id")) == effectId && row.Get<object>("Scale") is { } scale)
                    m_Scale = AttackBoxExport.Float(scale);
            }
    }

    /// <summary>The area's size by kind (metres), or null for the kinds that keep their own (None, LINK).</summary>
    public Vector3? AreaScale() => warningType switch
    {
        WarningType.CIRCLE or WarningType.SECTOR or WarningType.CIRCLE_LOCK_POINT => new Vector3(radius * 0.01f, 1f, radius * 0.01f),
        WarningType.RECT or WarningType.RECT_LOCK_POINT => new Vector3(rect.X * 0.01f, 1f, rect.Y * 0.01f),
        WarningType.LINE => new Vector3(1f, 1f, length * 0.01f),
        _ => null,
    };

    public SceneObject? GetEffectObj() => SkillPreviewAssets.Template(SkillPreviewAssets.EffectPath(effectId));

    public bool IsActorAttachType() => EffectRows.AttachIs(effectId, "TO_ACTOR");

    public bool IsTimeLineScale() => EffectRows.SpeedScaleIs(effectId, "TIMELINE");

    /// <summary>Absent speed-scale types count -1 on both sides, as for effect clips.</summary>
    public bool IsSpeedScale(string typeStr) => EffectRows.SpeedScaleIs(effectId, typeStr);

    /// <summary>
    /// The offset is added along the world axes; it is not turned with the root object.
    /// </summary>
    public Vector3 GetEffectWorldPos() => GetModelPosByTimelineTime(m_StartTime) + offset * 0.01f;

    /// <summary>Gives each renderer with a fan-angle material the warning's opening angle.</summary>
    public void UpdateSectorAngle()
    {
        if (m_MaterialDict is null || m_RendererDict is null) return;
        foreach (var (key, materials) in m_MaterialDict)
        {
            if (!m_RendererDict.TryGetValue(key, out var renderer)) continue;
            foreach (var m in materials)
            {
                if (m is null || !m.HasProperty(ShaderIds._FanAngle)) continue;
                // The angle is set on the renderer through a property block and not on the
                // material, which is shared and may be in use by other objects.
                var block = new MaterialPropertyBlock();
                block.SetFloat(ShaderIds._FanAngle, includedAngle);
                renderer.SetPropertyBlock(block);
            }
        }
    }

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        if (!IsAuthoringPreview)
        {
            base.OnBehaviourPlay(playable, info);
            return;
        }
        // The effect is built once and reused by later plays. Position, rotation and scale are set
        // only while building, so changes to them show after the next build.
        if (m_EffectParent is not { IsAlive: true })
        {
            var path = SkillPreviewAssets.EffectPath(effectId);
            // Without a template or an instance the method ends before the base call;
            // m_EffectParent stays unset, so the next play tries again.
            if (GetEffectObj() is null || SkillPreviewAssets.Instance(path) is not { } instance) return;
            m_EffectObject = instance;
            // A separate parent carries the placement and the scale, so the instance keeps its own
            // local transform beneath it.
            m_EffectParent = new SceneObject(instance.Name);
            instance.Transform.SetParent(m_EffectParent.Transform, false);
            CollectRenderers(instance);
            var parent = m_EffectParent.Transform;
            if (IsActorAttachType() && m_RootObject is { IsAlive: true } root)
            {
                parent.SetParent(root.Transform, false);
                parent.LocalPosition = offset * 0.01f;
                parent.LocalRotation = MathEx.Euler(rotation);
            }
            else
            {
                // An effect that is not attached stays where it is put and takes only a heading:
                // with the root at 90 degrees and rotation.Y at 30 it faces 120. The X and Z
                // rotation are not used here.
                parent.Position = GetEffectWorldPos();
                parent.Rotation = MathEx.Euler(0f, (m_RootObject?.Transform.EulerAngles.Y ?? 0f) + rotation.Y, 0f);
            }
            if (AreaScale() is { } scale) parent.LocalScale = scale;
            if (warningType == WarningType.SECTOR) UpdateSectorAngle();
            // Has to follow the area scale, which assigns and would overwrite it. A circle of
            // radius 300 with m_Scale 1.5 goes from (3, 1, 3) to (4.5, 1.5, 4.5).
            parent.LocalScale *= m_Scale;
            ChooseDriver();
        }
        else
        {
            m_EffectParent.SetActive(true);
            // Applied again on reuse, so an angle edited since the build takes effect.
            if (warningType == WarningType.SECTOR) UpdateSectorAngle();
        }
        m_LastTime = kUnsetTime;
        base.OnBehaviourPlay(playable, info);
    }

    private void CollectRenderers(SceneObject instance)
    {
        m_RendererDict ??= [];
        m_MaterialDict ??= [];
        m_RendererDict.Clear();
        m_MaterialDict.Clear();
        foreach (var r in instance.GetComponentsInChildren<Renderer>(true))
        {
            var key = r.SceneObject.InstanceId;
            // One renderer is kept per object; a second one with the same key is logged and left
            // out.
            if (m_RendererDict.ContainsKey(key))
            {
                LogUtil.Log("WarningBehaviour : OnBehaviourPlay 相同instanceId");
                continue;
            }
            // Particle renderers are not collected, so they never get the fan angle.
            if (r is ParticleSystemRenderer) continue;
            m_RendererDict[key] = r;
        }
        foreach (var (key, r) in m_RendererDict) m_MaterialDict[key] = r.SharedMaterials;
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        // Hidden and not destroyed, so the next play can take the reuse branch.
        if (IsAuthoringPreview && m_EffectParent is { IsAlive: true } parent) parent.SetActive(false);
        m_LastTime = kUnsetTime;
        base.OnBehaviourPause(playable, info);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        // The effect instance is a child of this parent and goes with it. Clearing the field makes
        // a later play build anew.
        if (m_EffectParent is { IsAlive: true } parent) EngineObject.DestroyImmediate(parent);
        m_EffectParent = null;
        m_RendererDict?.Clear();
        m_MaterialDict?.Clear();
        m_RendererDict = null;
        m_MaterialDict = null;
        base.OnPlayableDestroy(playable);
    }
}
