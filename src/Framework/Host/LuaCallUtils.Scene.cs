using System.Collections;
using Engine;
using Engine.Packages.Tween;
using Engine.Rendering;
using Engine.UI;
using GameLogic;

namespace GameFramework;

// Engine-side work the scripts need without a manager of its own. Missing objects give null, false or nothing.
public static partial class LuaCallUtils
{
    public const string SceneUnitCharParamKeyword = "_SCENE_UNIT_CHAR_PARAM";
    public const string MainCameraName = "Main Camera";
    public const string TestLogName = "TestLog";

    // The character-lighting globals and the values that switch them off.
    private static readonly (string Name, float Reset)[] CharParamFloats =
    [
        ("_SceneUnitMainLightColorEffect", 1f),
        ("_SceneUnitBaseColorMultiParam", 1f),
        ("_SceneUnitShadowColorMultiParam", 1f),
    ];

    private static readonly string[] CharParamColors = ["_charOwnLightColor", "_SceneUnitBaseColor", "_SceneUnitShadowColor"];

    /// <summary>Drops the script callbacks of every widget below the target that asks for it, then its raycasters' hit lists.</summary>
    public static void ClearGameObject(SceneObject? target)
    {
        if (EngineObject.IsNull(target)) return;
        var clears = ListPool<IClear>.Get();
        target!.GetComponentsInChildren(true, clears);
        foreach (var c in clears)
            if (c.GetNeedToClear()) c.Clear();
        ListPool<IClear>.Release(clears);
        ClearRaycastResults(target);
    }

    /// <summary>Empties the raycaster's kept hit list (it holds the graphics of a closed screen).</summary>
    public static void ClearRaycastResults(GraphicRaycaster? raycaster)
    {
        if (!EngineObject.IsNull(raycaster)) raycaster!.ClearRaycastResults();
    }

    /// <summary>The same for every raycaster below the target, inactive ones included.</summary>
    public static void ClearRaycastResults(SceneObject? target)
    {
        if (EngineObject.IsNull(target)) return;
        var raycasters = ListPool<GraphicRaycaster>.Get();
        target!.GetComponentsInChildren(true, raycasters);
        foreach (var r in raycasters) r.ClearRaycastResults();
        ListPool<GraphicRaycaster>.Release(raycasters);
    }

    /// <summary>
    /// Lifts a screen with its own sorting: its canvas (created when missing) and every canvas below it gain
    /// <paramref name="addOrder"/>. Returns the canvas's previous order, or -1 when the canvas was created.
    /// </summary>
    public static int AddCanvas(SceneObject? target, int addOrder)
    {
        if (EngineObject.IsNull(target)) return -1;
        var own = target!.GetComponent<Canvas>();
        int result;
        if (own is null)
        {
            own = target.AddComponent<Canvas>();
            if (target.GetComponent<GraphicRaycaster>() is null) target.AddComponent<GraphicRaycaster>();
            own.SetSortingOrder(addOrder);
            result = -1;
        }
        else
        {
            result = own.SortingOrder;
            own.SetSortingOrder(addOrder + result);
        }
        ShiftChildCanvases(target, own, addOrder);
        return result;
    }

    /// <summary>Undoes <see cref="AddCanvas"/>: a created canvas goes again, an existing one gets <paramref name="preOrder"/> back.</summary>
    public static void RemoveCanvas(SceneObject? target, int preOrder, int addOrder)
    {
        if (EngineObject.IsNull(target)) return;
        var own = target!.GetComponent<Canvas>();
        if (preOrder == -1)
        {
            EngineObject.DestroyImmediate(target.GetComponent<GraphicRaycaster>());
            EngineObject.DestroyImmediate(target.GetComponent<UICanvas>());
            EngineObject.DestroyImmediate(own);
            own = null;
            // Re-registers the image with the parent canvas it now draws in.
            if (target.GetComponent<Image>() is { } image)
            {
                image.Enabled = false;
                image.Enabled = true;
            }
        }
        else if (own is not null)
        {
            own.SetSortingOrder(preOrder);
        }
        if (addOrder == 0) return;
        ShiftChildCanvases(target, own, -addOrder);
        var effects = ListPool<UIEffectOrder>.Get();
        target.GetComponentsInChildren(true, effects);
        foreach (var e in effects) e.ProcessSortingOrder();
        ListPool<UIEffectOrder>.Release(effects);
    }

    private static void ShiftChildCanvases(SceneObject target, Canvas? own, int delta)
    {
        var canvases = ListPool<Canvas>.Get();
        target.GetComponentsInChildren(true, canvases);
        foreach (var c in canvases)
            if (!ReferenceEquals(c, own) && c.IsAlive) c.SetSortingOrder(c.SortingOrder + delta);
        ListPool<Canvas>.Release(canvases);
    }

    /// <summary>The main camera; else the camera of the active scene's first root named "Main Camera", else of the first tagged "MainCamera".</summary>
    public static Camera? GetSceneMainCamera()
    {
        if (Camera.Main is { } main) return main;
        var roots = SceneManager.ActiveScene.Roots;
        SceneObject? found = null;
        foreach (var r in roots)
            if (r.IsAlive && r.Name == MainCameraName) { found = r; break; }
        if (found is null)
            foreach (var r in roots)
                if (r.IsAlive && r.CompareTag(Camera.MainCameraTag)) { found = r; break; }
        return found?.GetComponent<Camera>();
    }

    public static void MoveGameObjectToScene(SceneObject? obj, string? sceneName) => SceneUtil.MoveGameObjectToScene(obj, sceneName);

    /// <summary>Puts the node back at its parent's origin and orientation; scale stays.</summary>
    public static void ResetEntityShapeModelPosRot(Transform? node)
    {
        if (EngineObject.IsNull(node)) return;
        node!.LocalPosition = System.Numerics.Vector3.Zero;
        node.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>
    /// Re-binds the skinned parts of <paramref name="skin"/> to the same-named nodes of <paramref name="root"/>
    /// and puts the skin under it. A bone without a same-named node becomes empty.
    /// </summary>
    public static void BindSkin(Transform? root, Transform? skin)
    {
        if (EngineObject.IsNull(root) || EngineObject.IsNull(skin)) return;
        var renderers = ListPool<SkinnedMeshRenderer>.Get();
        var nodes = DictionaryPool<string, Transform>.Get();
        try
        {
            skin!.SceneObject.GetComponentsInChildren(false, renderers);
            FunctionUtil.UpdateAllTransformDict(root, nodes);
            foreach (var r in renderers)
            {
                var old = r.Bones;
                var bones = new Transform?[old.Length];
                for (var i = 0; i < old.Length; i++)
                {
                    var name = old[i] is { IsAlive: true } b ? b.SceneObject.Name : null;
                    bones[i] = name is not null && nodes.TryGetValue(name, out var n) ? n : null;
                }
                r.Bones = bones;
                if (r.RootBone is { IsAlive: true } rootBone && nodes.TryGetValue(rootBone.SceneObject.Name, out var newRoot))
                    r.RootBone = newRoot;
            }
            skin.SetParent(root, true);
            skin.LocalPosition = System.Numerics.Vector3.Zero;
            skin.LocalRotation = System.Numerics.Quaternion.Identity;
            skin.LocalScale = System.Numerics.Vector3.One;
        }
        finally
        {
            ListPool<SkinnedMeshRenderer>.Release(renderers);
            DictionaryPool<string, Transform>.Release(nodes);
        }
    }

    /// <summary>The object's renderers, with <paramref name="isContainChildren"/> also those below it on active objects.</summary>
    public static Renderer[]? GetRenderers(SceneObject? obj, bool isContainChildren)
    {
        if (EngineObject.IsNull(obj)) return null;
        return isContainChildren ? obj!.GetComponentsInChildren<Renderer>(false) : obj!.GetComponents<Renderer>();
    }

    public static Renderer? GetRenderer(SceneObject? obj, int index)
    {
        if (EngineObject.IsNull(obj)) return null;
        var renderers = obj!.GetComponents<Renderer>();
        return (uint)index < (uint)renderers.Length ? renderers[index] : null;
    }

    /// <summary>The renderer's own material instances (made on first use).</summary>
    public static Material?[]? GetMaterials(Renderer? renderer) => EngineObject.IsNull(renderer) ? null : renderer!.Materials;

    public static Material? GetMaterial(Renderer? renderer, int index)
    {
        var materials = GetMaterials(renderer);
        return materials is not null && (uint)index < (uint)materials.Length ? materials[index] : null;
    }

    public static int GetShaderPropertyToID(string? name) => string.IsNullOrEmpty(name) ? 0 : Shader.PropertyToID(name);

    /// <summary>Switches the character-lighting globals off.</summary>
    public static void ClearSceneUnitCharParam()
    {
        Shader.DisableKeyword(SceneUnitCharParamKeyword);
        foreach (var (name, reset) in CharParamFloats) Shader.SetGlobalFloat(name, reset);
        foreach (var name in CharParamColors) Shader.SetGlobalColor(name, Color.White);
    }

    /// <summary>Linear fog: enabling tweens colour and distances over <paramref name="tweenTime"/>, disabling sets them at once.</summary>
    public static void LineFog(bool isEnableFog, Color col, float startDistance, float endDistance, float tweenTime)
    {
        RenderSettings.Fog = isEnableFog;
        RenderSettings.FogMode = FogMode.Linear;
        if (isEnableFog)
        {
            Tweens.To(null, static () => RenderSettings.FogColor, static v => RenderSettings.FogColor = v, col, tweenTime);
            Tweens.To(null, static () => RenderSettings.FogStartDistance, static v => RenderSettings.FogStartDistance = v, startDistance, tweenTime);
            Tweens.To(null, static () => RenderSettings.FogEndDistance, static v => RenderSettings.FogEndDistance = v, endDistance, tweenTime);
            return;
        }
        RenderSettings.FogColor = col;
        RenderSettings.FogStartDistance = startDistance;
        RenderSettings.FogEndDistance = endDistance;
    }

    public static void SetDissolveIfHasFx(Material? material, bool isDissolveOn, float threshold) => ShaderMgr.SetDissolveIfHasFx(material, isDissolveOn, threshold);

    public static void SetDissolveState(Material? material, bool isDissolveOn, float threshold) => ShaderMgr.SetFXDissolveState(material, isDissolveOn, threshold);

    /// <summary>Whether a texture curve's restore brings the origin's texture back (on) or clears it (off).</summary>
    public static void EnableRevertSpecialFxTex(bool enable) => TextureCurveGraph.m_IsRevertSpecialFxTex = enable;

    /// <summary>
    /// Makes every blend between two virtual cameras use blend style <paramref name="blendType"/> (the camera rig's
    /// numbering) for <paramref name="blendTime"/> seconds, whatever the cameras and their own blends. An unknown
    /// style is logged and changes nothing.
    /// </summary>
    public static void EnableCameraBlendOverride(int blendType, float blendTime)
    {
        if (!Enum.IsDefined(typeof(Engine.Packages.CameraRig.BlendStyle), blendType))
        {
            Engine.Log.Error($"EnableCameraBlendOverride: no blend style {blendType}");
            return;
        }
        var blend = new Engine.Packages.CameraRig.BlendDefinition((Engine.Packages.CameraRig.BlendStyle)blendType, MathF.Max(0f, blendTime));
        Engine.Packages.CameraRig.CameraBrain.BlendOverride = (_, _, _) => blend;
    }

    /// <summary>Removes the blend override: the rigs' own blends apply again.</summary>
    public static void DisableCameraBlendOverride() => Engine.Packages.CameraRig.CameraBrain.BlendOverride = null;

    /// <summary>Switches the engine's automatic 2D physics simulation.</summary>
    public static void OpenSimulation(bool enable) => Engine.Physics.Physics2D.AutoSimulation = enable;

    public static int GetParticleRaycastBudget() => QualitySettings.ParticleRaycastBudget;

    public static void SetParticleRaycastBudget(int budget) => QualitySettings.ParticleRaycastBudget = budget;

    public static void SetPipelineMaxRenderTextureHeight(int height) => RenderPipelineAsset.MaxRenderTextureHeight = height;

    /// <summary>Shows the text in the active "TestLog" object's text, when both exist.</summary>
    public static void SetTestLog(string? value)
    {
        if (SceneObject.Find(TestLogName)?.GetComponent<ExText>() is { } text) text.text = value ?? string.Empty;
    }

    public static bool IsSameType(Type? type, object? obj) => type is not null && obj is not null && obj.GetType() == type;

    public static bool IsEngineObject(object? value) => value is EngineObject;

    /// <summary>Whether the value is a scene object that has not been destroyed.</summary>
    public static bool IsGameObject(object? obj) => obj is SceneObject o && !EngineObject.IsNull(o);

    public static void PreCreateObj(int resId, bool isSync) => GameObjectPool.Instance.PreCreateObj(resId, isSync);

    /// <summary>At the end of this frame: a full collection, then the loader's release of assets nothing uses.</summary>
    public static void UnloadUnusedAssets()
    {
        if (GameManager.Instance is { IsAlive: true } host) host.StartRoutine(UnloadAtEndOfFrame());
    }

    private static IEnumerator UnloadAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        AssetBundleManager.Instance.UnloadUnusedAssets();
    }
}
