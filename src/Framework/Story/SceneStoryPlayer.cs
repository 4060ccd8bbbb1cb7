using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Plays a story template in the combat scene: cloned under the "SceneStoryNode" grouping node at its position and
/// facing, its director played in game time and held on its last frame, the camera brain bound into its shot
/// tracks. The end is reported once, on the first update at or after the timeline's end (at once for a story of
/// no length); each load failure reports through the finish callback first, then logs one error line.
/// </summary>
public sealed class SceneStoryPlayer : BaseStoryPlayer
{
    public const string StoryNodeName = "SceneStoryNode";

    public Vector3 m_Pos;
    public float m_Face;
    public float m_SpeedRate = 1f;
    public double m_Duration;
    public Director? m_PlayableDirector;
    // Set once the story plays, cleared when its end is reported: a story of no length still ends once.
    private bool m_AwaitEnd;

    public override void OnCreate(ScriptFunction? finishCallback, ScriptFunction? skipCallback)
    {
        base.OnCreate(finishCallback, skipCallback);
        m_Duration = 0;
    }

    public override void OnDestroy()
    {
        m_Duration = 0;
        m_AwaitEnd = false;
        m_PlayableDirector = null;
        base.OnDestroy();
    }

    public override void SetPosition(Vector3 pos) => m_Pos = pos;

    public override void SetFace(float face) => m_Face = face;

    public override void PlayStory(int resId, bool isSync)
    {
        base.PlayStory(resId, isSync);
        LoadRes(resId, isSync);
    }

    public void LoadRes(int resId, bool isSync)
    {
        if (!AssetBundleManager.HasInstance())
        {
            Failed("场景动画资源加载失败 resId=");
            return;
        }
        AssetBundleManager.Instance.LoadResSync(out m_LoadKey, resId, typeof(EngineObject), (asset, _) => Loaded(asset));
    }

    private void Failed(string message)
    {
        PlayEndCallBack();
        LogUtil.LogError(message + m_ResId);
    }

    private void Loaded(object? asset)
    {
        if (asset is null)
        {
            Failed("场景动画资源加载失败 resId=");
            return;
        }
        var obj = asset switch
        {
            Prefab prefab => prefab.Instantiate(active: false),
            SceneObject template => ObjectCopier.Copy(template),
            _ => null,
        };
        if (obj is null)
        {
            Failed("脚本动画资源有问题 resId=");
            return;
        }
        m_StoryObj = obj;
        var t = obj.Transform;
        t.SetParent(EntityManager.Instance.GetParentNode(StoryNodeName), false);
        t.LocalScale = Vector3.One;
        t.Position = m_Pos;
        t.LocalEulerAngles = new Vector3(0f, m_Face, 0f);
        obj.SetActiveX(true);

        var director = obj.GetComponent<Director>();
        m_PlayableDirector = director;
        if (director is null)
        {
            Failed("场景动画资源找不到PlayableDirector组件 resId=");
            return;
        }
        m_Duration = director.Duration;
        director.TimeUpdateMode = DirectorUpdateMode.GameTime;
        director.ExtrapolationMode = DirectorWrapMode.Hold;
        CameraBindingUtil.BindingCameraBrain(director);
        director.Play();
        TrySetSpeedRate(director);
        director.Evaluate();
        m_AwaitEnd = true;
    }

    public void SetSpeedRate(float speedRate)
    {
        m_SpeedRate = speedRate;
        if (m_StoryObj is { IsAlive: true } obj) TrySetSpeedRate(obj.GetComponent<Director>());
    }

    public void TrySetSpeedRate(Director? director)
    {
        if (director is null || !director.IsAlive || director.Graph is not { IsValid: true } graph) return;
        var root = graph.GetRootPlayable(0);
        if (root is { IsValid: true }) root.Speed = m_SpeedRate;
    }

    public override void OnUpdate(float deltaTime)
    {
        var director = m_PlayableDirector;
        if (director is null || !director.IsAlive || !m_AwaitEnd) return;
        if (m_Duration - director.Time > 0) return;
        m_AwaitEnd = false;
        TimeLineEnd(director);
        m_Duration = 0;
    }

    public void TimeLineEnd(Director director) => PlayEndCallBack();
}
