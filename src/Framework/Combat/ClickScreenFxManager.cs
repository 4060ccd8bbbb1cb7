using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Input;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The small animated effect where the player taps or clicks, on the interface node "ClickScreenFx", driven by
/// the scripts: made once from a template, moved to the point and restarted on every show.
/// </summary>
[Engine.Scripting.ScriptBound]
public class ClickScreenFxManager : Singleton<ClickScreenFxManager>
{
    public const string NodeName = "ClickScreenFx";
    public const string LoadFailedMessage = "屏幕特效资源加载失败！";

    private int m_ResId;
    private string m_AnimName = string.Empty;
    private Transform? m_FxTransform;
    private Animator? m_FxAnimtor;
    private SceneObject? m_GameObject;
    private int m_ResLoadId;
    private bool m_GoActive;
    private Vector3 m_Vect3;

    public void OnCreate(int id, string? animName)
    {
        // A set-up over an earlier one (with or without OnDestroy between) drops what the earlier one made, so
        // effects do not stack under the node and no key is left behind.
        if (m_ResLoadId != 0) OnDestroy();
        if (m_GameObject is not null && !EngineObject.IsNull(m_GameObject)) EngineObject.DestroyImmediate(m_GameObject);
        m_GameObject = null;
        m_FxAnimtor = null;
        m_GoActive = false;
        m_ResId = id;
        m_AnimName = animName ?? string.Empty;
        m_FxTransform = SceneObject.Find(NodeName)?.Transform;
        AssetBundleManager.Instance.LoadResSync(out m_ResLoadId, id, typeof(EngineObject), (asset, _) =>
        {
            if (asset is null)
            {
                Log.Error(LoadFailedMessage);
                return;
            }
            if (asset is not Prefab template || m_FxTransform is null || EngineObject.IsNull(m_FxTransform)) return;
            var fx = template.Instantiate(m_FxTransform);
            if (fx is null) return;
            fx.Transform.LocalScale = Vector3.One;
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
            m_GameObject = fx;
            m_FxAnimtor = fx.GetComponentInChildren<Animator>(true);
            m_GoActive = true;
        });
    }

    /// <summary>Hands the template's key back; the effect itself goes with its node.</summary>
    public void OnDestroy()
    {
        if (m_ResLoadId != 0) AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_ResLoadId);
        m_ResLoadId = 0;
    }

    /// <summary>Shows the effect at the pointer.</summary>
    public void SetClickScreenFxActive()
    {
        if (!CanShow()) return;
        var p = Input.MousePosition;
        Show(new Vector3(p.X, p.Y, 0f));
    }

    /// <summary>Shows the effect at the touch that changed last (the previous point without a touch).</summary>
    public void SetClickScreenFxActiveTouch()
    {
        if (!CanShow()) return;
        var point = m_Vect3;
        var best = float.MaxValue;
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.DeltaTime >= best) continue;
            best = touch.DeltaTime;
            point = new Vector3(touch.Position.X, touch.Position.Y, 0f);
        }
        Show(point);
    }

    public void TempHideFx()
    {
        if (!m_GoActive) return;
        if (m_GameObject is not null && !EngineObject.IsNull(m_GameObject)) m_GameObject.SetActive(false);
        m_GoActive = false;
    }

    private bool CanShow()
        => m_FxTransform is not null && !EngineObject.IsNull(m_FxTransform) && m_FxAnimtor is not null && m_FxAnimtor.IsAlive;

    private void Show(Vector3 screen)
    {
        if (!m_GoActive)
        {
            if (m_GameObject is not null && !EngineObject.IsNull(m_GameObject) && !m_GameObject.ActiveSelf) m_GameObject.SetActive(true);
            m_GoActive = true;
        }
        m_Vect3 = screen;
        CameraManager.Instance.ScreenPointToLocalPointInRectangle(screen.X, screen.Y, screen.Z, out var x, out var y);
        m_FxTransform!.LocalPosition = new Vector3(x, y, 0f);
        m_FxAnimtor!.Play(m_AnimName, 0, 0f);
    }

    /// <summary>Whether the effect is shown, and the last screen point it went to (for tools and tests).</summary>
    [Engine.Scripting.ScriptHidden]
    public (bool Shown, Vector3 Point, SceneObject? Effect) State => (m_GoActive, m_Vect3, m_GameObject);
}
