using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;
using FixedDefine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The motorbike run's obstacles and coin rows, one clip each; the track takes both clip kinds.</summary>
[TimelineTrack(nameof(MotorObsTrack), typeof(MotorObsClip))]
public sealed class MotorObsTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.All;
}

/// <summary>One obstacle: a monster id with an offset, a turn and how it starts.</summary>
public sealed class MotorObsClip : BaseCustomClip
{
    /// <summary>
    /// The authored values live in the behaviour, made on the first request (set in code: timeline files hold no
    /// nested values).
    /// </summary>
    [NotStored] public MotorObsBehaviour? m_Behaviour;

    public override double Duration => 1f / 12f;

    public override int GetUseType() => UseTypes.All;

    public override BaseCustomBehavior GetCustomBehavior() => m_Behaviour ??= new MotorObsBehaviour();

    /// <summary>"Position", "Rotation", "ObsGroupId", "ObsId", then "StartAnimation" and the road-start pair when set.</summary>
    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        var b = (MotorObsBehaviour)GetCustomBehavior();
        var record = new OrderedDictionary<string, object>
        {
            ["Position"] = new Fixed3d(b.m_Offset * 0.01f),
            ["Rotation"] = new Fixed3d(b.m_Rotation),
            ["ObsGroupId"] = b.m_ObsGroupId,
            ["ObsId"] = b.m_ObsId,
        };
        if (!string.IsNullOrEmpty(b.m_StartAnimation)) record["StartAnimation"] = b.m_StartAnimation;
        if (b.m_IsBornInRoadStart)
        {
            record["IsBornInRoadStart"] = true;
            record["BornInRoadStartValue"] = new Fixed(b.m_BornInRoadStartValue);
        }
        return record;
    }
}

/// <summary>
/// The obstacle's authored values, and in the authoring preview an object named after it that carries the
/// obstacle's model at its offset and turn (built again when the obstacle id changes).
/// </summary>
public sealed class MotorObsBehaviour : BaseCustomBehavior
{
    /// <summary>Hundredths of a unit.</summary>
    public Vector3 m_Offset;
    /// <summary>Euler degrees.</summary>
    public Vector3 m_Rotation;
    public int m_ObsId;
    public int m_ObsGroupId = 1;
    public string? m_StartAnimation;
    public bool m_IsBornInRoadStart;
    public int m_BornInRoadStartValue;

    [NotStored] public Transform? m_ObjParent;
    [NotStored] public int m_CurObsId = -1;

    public override void OnPlayableCreate(Playable playable)
    {
        base.OnPlayableCreate(playable);
        if (!IsAuthoringPreview) return;
        m_CurObsId = -1;
        m_ObjParent = MotorPreviewParts.NewPreview(m_ObjParent, GetType().Name, m_ObsGroupId, m_ObsId);
        Refresh();
    }

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        if (IsAuthoringPreview) Refresh();
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        MotorPreviewParts.Destroy(ref m_ObjParent);
        base.OnPlayableDestroy(playable);
    }

    public void Refresh()
    {
        if (m_ObjParent is not { IsAlive: true } preview) return;
        if (m_ObsId != m_CurObsId)
        {
            m_CurObsId = m_ObsId;
            MotorPreviewParts.DestroyChildren(preview);
            var model = MotorPreviewParts.ModelPath(m_ObsId, out _);
            if (model.Length > 0) MotorTrackPreview.Instantiate(model, preview);
        }
        preview.LocalPosition = m_Offset * 0.01f;
        preview.LocalEulerAngles = m_Rotation;
    }
}

/// <summary>What the two behaviours share: their preview objects and the monster, shape and resource row lookups.</summary>
internal static class MotorPreviewParts
{
    /// <summary>A fresh preview object "TYPE: GROUP_ID" at no offset, turn or scale (one left from before goes first).</summary>
    public static Transform NewPreview(Transform? old, string typeName, int groupId, int obsId)
    {
        Destroy(ref old);
        var obj = new SceneObject(string.Format(CultureInfo.InvariantCulture, "{0}: {1}_{2}", typeName, groupId, obsId));
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalEulerAngles = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        return obj.Transform;
    }

    public static void Destroy(ref Transform? node)
    {
        if (node is { IsAlive: true }) EngineObject.DestroyImmediate(node.SceneObject);
        node = null;
    }

    public static void DestroyChildren(Transform node)
    {
        for (var i = node.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(node.GetChild(i).SceneObject);
    }

    /// <summary>
    /// The model path of a monster: its row's "ShapeId" (-1 without a row) and "ShapeScale" (1), the shape row's
    /// "ModelResId", the resource row's "LocalPath"; the empty text where a row is missing.
    /// </summary>
    public static string ModelPath(int monsterId, out float scale)
    {
        var shapeId = -1L;
        scale = 1f;
        using (var monster = HelperFuncLibrary.GetMonsterConfig()?.Get<ScriptTable>(monsterId))
        {
            if (monster is not null)
            {
                shapeId = HelperFuncLibrary.Integer(monster.Get<object>("ShapeId"));
                scale = Number(monster.Get<object>("ShapeScale"), 1f);
            }
        }
        long resId;
        using (var shape = HelperFuncLibrary.GetShapeConfig()?.Get<ScriptTable>(shapeId))
            resId = shape is null ? 0 : HelperFuncLibrary.Integer(shape.Get<object>("ModelResId"));
        using var resource = resId == 0 ? null : HelperFuncLibrary.GetResouceConfig()?.Get<ScriptTable>(resId);
        return resource?.Get<string>("LocalPath") ?? string.Empty;
    }

    public static float Number(object? value, float fallback) => value switch
    {
        long l => l,
        double d when double.IsFinite(d) => (float)d,
        _ => fallback,
    };
}
