/*
 * Pushes a screen-space fade rectangle, with its widths and curves, into a set of materials.
 * OnEnabled only picks the camera and works out the rectangle; materials change when
 * UpdateMaterials runs, which SetMaterial does after a successful load and the two canvas switches
 * do directly. Nothing here runs per frame, so after an edge moves or a fade field changes,
 * UpdateMaterials has to be called again. Load keys are held until OnDestroyed gives them back.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Fades the edges of interface skeleton animations: four edge transforms give a screen rectangle (through the
/// interface or blur camera) that goes into the handled materials with the fade widths and curves. A missing edge
/// leaves that side open (±5000 pixels); without the named camera the edges are read as screen points already.
/// </summary>
[ScriptBound]
public sealed class SkeletonAlphaFade : Behaviour
{
    public enum CurrentCamera { UICamera = 0, BlurCamera = 1 }

    public const string Keyword = "_SCREEN_ALPHA_X";
    public const float Open = 5000f;
    public static readonly int RectId = Shader.PropertyToID("_MyAlphaFadeRect");
    public static readonly int RangeXId = Shader.PropertyToID("_AdjustAlphaRangeX");
    public static readonly int PowXId = Shader.PropertyToID("_AdjustAlphaPowX");
    public static readonly int RangeYId = Shader.PropertyToID("_AdjustAlphaRangeY");
    public static readonly int PowYId = Shader.PropertyToID("_AdjustAlphaPowY");

    public bool setFade = true;
    public Transform? XRangeLeft, XRangeRight, YRangeTop, YRangeDown;
    public float alphaRangeX = 0.1f, alphaPowX = 1f, alphaRangeY = 0.1f, alphaPowY = 1f;
    public List<Material> mats = [];
    public CurrentCamera currentCamera = CurrentCamera.UICamera;

    private Camera? uiCamera;
    private Vector4 alphaFadeRect;
    /// <summary>
    /// Materials loaded through SetMaterial, kept apart from mats so that one taken out of that
    /// public list still gets updates.
    /// </summary>
    private readonly List<Material> alreadySetMats = [];
    private readonly List<int> alreadySetMatsID = [];
    private int currentResId;

    /// <summary>Left x, right x, bottom y, top y in screen pixels.</summary>
    public Vector4 FadeRect => alphaFadeRect;

    [ScriptHidden]
    public IReadOnlyList<int> LoadKeys => alreadySetMatsID;

    protected override void OnEnabled()
    {
        if (XRangeLeft is null || XRangeRight is null || YRangeTop is null || YRangeDown is null) LogUtil.LogError("裁剪边界未赋值");
        ChooseCamera();
        ComputeRect();
    }

    protected override void OnDestroyed()
    {
        // Keys go back only while the manager exists; clearing the list afterwards keeps a second
        // call from unloading them again.
        if (AssetBundleManager.HasInstance())
            foreach (var key in alreadySetMatsID) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        alreadySetMatsID.Clear();
    }

    public void SetMaterial(int resId)
    {
        currentResId = resId;
        AssetBundleManager.Instance.LoadResSync(out var key, resId, typeof(Material), (asset, _) =>
        {
            if (asset is Material m)
            {
                if (!alreadySetMats.Contains(m)) alreadySetMats.Add(m);
                if (!mats.Contains(m)) mats.Add(m);
                UpdateMaterials();
            }
            else LogUtil.LogError(string.Format("资源转化成{0}失败！ResId:{1}", nameof(Material), resId));
        });
        // Recorded even when the asset was no material or was already listed: loading one resource
        // twice leaves two keys, each unloaded in OnDestroyed.
        alreadySetMatsID.Add(key);
    }

    public void SetToUICanvas()
    {
        currentCamera = CurrentCamera.UICamera;
        UpdateMaterials();
    }

    public void SetToBlurCanvas()
    {
        currentCamera = CurrentCamera.BlurCamera;
        UpdateMaterials();
    }

    /// <summary>Camera and rectangle again, then every handled material (and those in <see cref="mats"/>) takes them.</summary>
    public void UpdateMaterials()
    {
        ChooseCamera();
        ComputeRect();
        foreach (var m in mats) Apply(m);
        // Materials also in mats were handled by the loop above, so they are not written twice.
        foreach (var m in alreadySetMats)
            if (!mats.Contains(m)) Apply(m);
    }

    private void Apply(Material m)
    {
        if (!m.IsAlive) return;
        // With setFade off the keyword goes off, but the rectangle and curves are still written.
        m.SetKeyword(Keyword, setFade);
        m.SetVector(RectId, alphaFadeRect);
        m.SetFloat(RangeXId, alphaRangeX);
        m.SetFloat(PowXId, alphaPowX);
        m.SetFloat(RangeYId, alphaRangeY);
        m.SetFloat(PowYId, alphaPowY);
    }

    private void ChooseCamera()
    {
        var name = currentCamera == CurrentCamera.UICamera ? "UICamera" : "BlurCamera";
        // Reset first, so a missing camera leaves null and Screen returns raw positions; if
        // several cameras share the name, the last one wins.
        uiCamera = null;
        foreach (var c in Camera.AllCameras)
            if (c.SceneObject.Name == name) uiCamera = c;
    }

    private void ComputeRect()
    {
        // A destroyed edge counts as missing. With only the right edge at 800 and the top at 600,
        // the result is (-5000, 800, -5000, 600).
        alphaFadeRect = new Vector4(
            XRangeLeft is { IsAlive: true } l ? Screen(l).X : -Open,
            XRangeRight is { IsAlive: true } r ? Screen(r).X : Open,
            YRangeDown is { IsAlive: true } d ? Screen(d).Y : -Open,
            YRangeTop is { IsAlive: true } t ? Screen(t).Y : Open);
    }

    private Vector3 Screen(Transform t) => uiCamera is { IsAlive: true } cam ? cam.WorldToScreenPoint(t.Position) : t.Position;
}
