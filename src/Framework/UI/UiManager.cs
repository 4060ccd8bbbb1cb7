using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

public enum PostCanvasLayer { Bottom = 0, Middle = 1, Top = 2 }

/// <summary>
/// The interface roots of the start scene: the event system, the interface camera and canvas, the blur camera
/// and canvas, the black image, the scene-view image, the post canvas with its three layers and the SDK alert.
/// Found by name once at start-up and kept across scene loads.
/// </summary>
[Engine.Scripting.ScriptBound]
public class UiManager : Singleton<UiManager>
{
    public const float DEFAULT_WIDTH = 1280f;
    public const float DEFAULT_HEIGHT = 720f;
    private const float Threshold = DEFAULT_WIDTH / DEFAULT_HEIGHT;

    private float m_MatchWidthOrHeight;
    private Blur? m_Blur;
    private Volume? m_Volume;
    private Canvas? m_PostCanvas;
    private Transform? m_PostBottomTrans, m_PostMiddleTrans, m_PostTopTrans;
    private Canvas? m_UiCanvas;
    private Camera? m_UiCamera;
    private SceneObject? m_UiCanvasObj;
    private RectTransform? m_UiCanvasRect;
    private SceneObject? m_UiCameraObj;
    private Transform? m_UiCanvasTF;
    private CanvasScaler? m_UiCanvasScaler;
    private Canvas? m_BlurCanvas;
    private Camera? m_BlurCamera;
    private SceneObject? m_BlurCanvasObj;
    private SceneObject? m_BlurCameraObj;
    private Transform? m_BlurCanvasTF;
    private CanvasScaler? m_BlurCanvasScaler;
    private RTImage? m_BlurImage;
    private SceneObject? m_BlurImageObj;
    private SceneObject? m_BlackImageObj;
    private SceneObject? m_SceneViewObj;
    private RTImage? m_SceneViewImage;
    private SceneObject? m_SdkAlert;
    private SceneObject? m_SdkContent;
    private ExButton? m_SdkConfirmBtn;

    /// <summary>0 below the reference aspect (match the width), 1 from it on (match the height).</summary>
    public static float MatchFor(float width, float height) => height <= 0f || width / height < Threshold ? 0f : 1f;

    public void Start()
    {
        m_MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height);
        var eventSystem = SceneObject.Find("EventSystem");
        if (eventSystem is not null) SceneObject.KeepAcrossLoads(eventSystem);
        FindPostCanvas();
        FindRoots();
        // The alert is the only way out when the SDK fails, so it is wired even when a root above is missing.
        FindSdkAlert();
    }

    private void FindPostCanvas()
    {
        var post = SceneObject.Find("PostCanvas");
        if (post is null)
        {
            LogUtil.LogError("Star场景找不到PostCanvas节点");
            return;
        }
        m_PostCanvas = post.GetComponent<Canvas>();
        if (m_PostCanvas is not null) m_PostCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var scaler = post.GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.MatchWidthOrHeight = m_MatchWidthOrHeight;
        SceneObject.KeepAcrossLoads(post);
        m_PostBottomTrans = post.Transform.Find("bottom");
        if (m_PostBottomTrans is null) LogUtil.LogError("Star场景找不到PostCanvas/bottom节点");
        m_PostMiddleTrans = post.Transform.Find("middle");
        if (m_PostMiddleTrans is null) LogUtil.LogError("Star场景找不到PostCanvas/middle");
        m_PostTopTrans = post.Transform.Find("top");
        if (m_PostTopTrans is null) LogUtil.LogError("Star场景找不到PostCanvas/top");
        post.SetActive(false);
    }

    // Each missing root ends the search: the later roots are not looked for.
    private void FindRoots()
    {
        var uiCamera = Require("UICamera");
        if (uiCamera is null) return;
        m_UiCameraObj = uiCamera;
        m_UiCamera = uiCamera.GetComponent<Camera>();
        if (m_UiCamera is not null) RenderUtil.SetUICameraData(m_UiCamera);
        SceneObject.KeepAcrossLoads(uiCamera);

        var uiCanvas = Require("UICanvas");
        if (uiCanvas is null) return;
        m_UiCanvasObj = uiCanvas;
        m_UiCanvasTF = uiCanvas.Transform;
        m_UiCanvas = uiCanvas.GetComponent<Canvas>();
        m_UiCanvasRect = uiCanvas.Transform as RectTransform;
        m_UiCanvasScaler = uiCanvas.GetComponent<CanvasScaler>();
        if (m_UiCanvasScaler is not null) m_UiCanvasScaler.MatchWidthOrHeight = m_MatchWidthOrHeight;
        SceneObject.KeepAcrossLoads(uiCanvas);

        var blurCamera = Require("BlurCamera");
        if (blurCamera is null) return;
        m_BlurCameraObj = blurCamera;
        m_BlurCamera = blurCamera.GetComponent<Camera>();
        if (m_BlurCamera is not null) RenderUtil.SetUICameraData(m_BlurCamera);
        m_Volume = blurCamera.GetComponent<Volume>();
        // The pop-up blur lives on the blur camera's volume; a scene that authored none gets one.
        if (m_Volume?.Profile is { } profile) m_Blur = profile.TryGet<Blur>(out var blur) ? blur : profile.Add<Blur>(overrides: true);
        blurCamera.SetActive(false);
        SceneObject.KeepAcrossLoads(blurCamera);

        var blurCanvas = Require("BlurCanvas");
        if (blurCanvas is null) return;
        m_BlurCanvasObj = blurCanvas;
        m_BlurCanvasTF = blurCanvas.Transform;
        m_BlurCanvas = blurCanvas.GetComponent<Canvas>();
        m_BlurCanvasScaler = blurCanvas.GetComponent<CanvasScaler>();
        if (m_BlurCanvasScaler is not null) m_BlurCanvasScaler.MatchWidthOrHeight = m_MatchWidthOrHeight;
        blurCanvas.SetActive(false);
        SceneObject.KeepAcrossLoads(blurCanvas);

        var blurImage = Require("BlurRawImage");
        if (blurImage is null) return;
        m_BlurImageObj = blurImage;
        m_BlurImage = blurImage.GetComponent<RTImage>();
        blurImage.SetActive(false);

        var black = Require("BlackImage");
        if (black is null) return;
        m_BlackImageObj = black;
        black.SetActive(false);

        var sceneView = Require("SceneViewImg");
        if (sceneView is null) return;
        m_SceneViewObj = sceneView;
        m_SceneViewImage = sceneView.GetComponent<RTImage>();
    }

    private static SceneObject? Require(string name)
    {
        var obj = SceneObject.Find(name);
        if (obj is null) LogUtil.LogError("Star场景找不到" + name + "节点");
        return obj;
    }

    private void FindSdkAlert()
    {
        m_SdkAlert = SceneObject.Find("SdkAlert");
        if (m_SdkAlert is null) return;
        m_SdkContent = m_SdkAlert.Transform.Find("Content")?.SceneObject;
        if (m_SdkContent is null) return;
        var confirm = m_SdkContent.Transform.Find("ComfirmBtn");
        if (confirm is null) return;
        m_SdkConfirmBtn = confirm.SceneObject.GetComponent<ExButton>();
        m_SdkConfirmBtn?.AddClickEvent(_ => LuaCallUtils.RebootGame());
    }

    /// <summary>Shows the alert's content (the host calls this while the SDK reports failure).</summary>
    public void OpenSdkAlert()
    {
        if (!EngineObject.IsNull(m_SdkContent) && !m_SdkContent!.ActiveSelf) m_SdkContent.SetActive(true);
    }

    /// <summary>Drops the alert once the SDK reports success.</summary>
    public void CloseSdkAlert()
    {
        if (EngineObject.IsNull(m_SdkAlert)) return;
        if (!EngineObject.IsNull(m_SdkConfirmBtn)) m_SdkConfirmBtn!.RemoveAllEvent();
        m_SdkConfirmBtn = null;
        EngineObject.Destroy(m_SdkAlert);
        m_SdkAlert = null;
        m_SdkContent = null;
    }

    public void OnDestroy()
    {
        m_Blur = null;
        m_Volume = null;
        m_PostCanvas = null;
        m_PostBottomTrans = m_PostMiddleTrans = m_PostTopTrans = null;
        m_UiCanvas = null;
        m_UiCamera = null;
        m_UiCanvasObj = null;
        m_UiCanvasRect = null;
        m_UiCameraObj = null;
        m_UiCanvasTF = null;
        m_UiCanvasScaler = null;
        m_BlurCanvas = null;
        m_BlurCamera = null;
        m_BlurCanvasObj = null;
        m_BlurCameraObj = null;
        m_BlurCanvasTF = null;
        m_BlurCanvasScaler = null;
        m_BlurImage = null;
        m_BlurImageObj = null;
        m_BlackImageObj = null;
        m_SceneViewObj = null;
        m_SceneViewImage = null;
        m_SdkAlert = null;
        m_SdkContent = null;
        m_SdkConfirmBtn = null;
    }

    // --- script-facing ---

    public void SetSetSceneCanvasCamera(Camera? cam)
    {
        if (EngineObject.IsNull(m_PostCanvas)) return;
        m_PostCanvas!.WorldCamera = cam;
        m_PostCanvas.PlaneDistance = 0.5f;
    }

    public void SetParentToPostCanvas(SceneObject? obj, int layer)
    {
        if (EngineObject.IsNull(m_PostCanvas) || EngineObject.IsNull(obj)) return;
        var parent = layer switch
        {
            1 => m_PostMiddleTrans,
            0 => m_PostBottomTrans,
            _ => m_PostTopTrans,
        };
        var t = obj!.Transform;
        if (!EngineObject.IsNull(parent)) t.SetParent(parent, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        m_PostCanvas!.SceneObject.SetActive(true);
    }

    public void UpdateMatchWidthOrHeight(float width, float height) => SetMatchWidthOrHeight(MatchFor(width, height));

    public void SetMatchWidthOrHeight(float value)
    {
        if (value == m_MatchWidthOrHeight) return;
        if (!EngineObject.IsNull(m_UiCanvasScaler)) m_UiCanvasScaler!.MatchWidthOrHeight = value;
        if (!EngineObject.IsNull(m_BlurCanvasScaler)) m_BlurCanvasScaler!.MatchWidthOrHeight = value;
        m_MatchWidthOrHeight = value;
    }

    public float GetMatchWidthOrHeight() => m_MatchWidthOrHeight;

    public void InitUICanvas(SceneObject? uiCanvas)
    {
        if (EngineObject.IsNull(uiCanvas)) return;
        var scaler = uiCanvas!.GetComponent<CanvasScaler>();
        if (scaler is not null) scaler.MatchWidthOrHeight = m_MatchWidthOrHeight;
    }

    public void SetBlurRenderTexture(Engine.Rendering.RenderTexture? renderTexture)
    {
        if (!EngineObject.IsNull(m_BlurImage)) m_BlurImage!.Texture = renderTexture;
        if (!EngineObject.IsNull(m_BlurCamera)) m_BlurCamera!.TargetTexture = renderTexture;
    }

    public void SetBlurRadius(float value)
    {
        if (m_Blur is not null) m_Blur.blurRadius.Override(value);
    }

    public void SetBlurIteration(int value)
    {
        if (m_Blur is not null) m_Blur.iteration.Override(value);
    }

    public Canvas? GetUiCanvas() => m_UiCanvas;
    public SceneObject? GetUiCanvasObj() => m_UiCanvasObj;
    public RectTransform? GetUiCanvasRect() => m_UiCanvasRect;
    public Transform? GetUiCanvasTF() => m_UiCanvasTF;
    public Camera? GetUiCamera() => m_UiCamera;
    public SceneObject? GetUiCameraObj() => m_UiCameraObj;
    public Canvas? GetBlurCanvas() => m_BlurCanvas;
    public SceneObject? GetBlurCanvasObj() => m_BlurCanvasObj;
    public Transform? GetBlurCanvasTF() => m_BlurCanvasTF;
    public Camera? GetBlurCamera() => m_BlurCamera;
    public SceneObject? GetBlurCameraObj() => m_BlurCameraObj;
    public RTImage? GetBlurImage() => m_BlurImage;
    public SceneObject? GetBlurImageObj() => m_BlurImageObj;
    public SceneObject? GetBlackImageObj() => m_BlackImageObj;
    public RTImage? GetSceneViewImage() => m_SceneViewImage;
    public SceneObject? GetSceneViewObj() => m_SceneViewObj;
}
