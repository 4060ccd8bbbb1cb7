/*
 * Checks the helpers scripts use on scene objects: clearing widgets, adding and removing canvases,
 * finding the main camera, binding skins, reading renderers and materials, fog, shader globals and
 * type queries. Each test builds a small hierarchy, calls LuaCallUtils directly rather than
 * through Lua, and compares the state left on the objects. Names matter in several of them, since
 * bones, the main camera and the log text are found by the name of their object.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Rendering;
using Engine.UI;
using GameFramework;
using GameLogic;

namespace Framework.Tests.ScriptLibrary;

public sealed class SceneObjectHelperTests : FrameworkTestBase
{
    private static SceneObject Rect(string name, Transform? parent = null) => SceneObject.Create<RectTransform>(name, parent);

    /// <summary>
    /// Counts its Clear calls and lets a test choose, through Need, whether it asks to be cleared.
    /// </summary>
    private sealed class Widget : Behaviour, IClear
    {
        public bool Need = true;
        public int Cleared;
        public void Clear() => Cleared++;
        public bool GetNeedToClear() => Need;
    }

    [Fact]
    public void ClearingAScreenReachesInactiveWidgetsThatAskForIt()
    {
        var screen = Rect("screen");
        var own = screen.AddComponent<Widget>();
        var hidden = Rect("hidden", screen.Transform);
        var inner = hidden.AddComponent<Widget>();
        // Deactivated before the call, so the count of 1 on inner shows that the search also goes
        // into inactive children. keep is active but does not ask, and stays at 0.
        hidden.SetActive(false);
        var keep = Rect("keep", screen.Transform).AddComponent<Widget>();
        keep.Need = false;
        LuaCallUtils.ClearGameObject(screen);
        LuaCallUtils.ClearGameObject(null);
        Assert.Equal((1, 1, 0), (own.Cleared, inner.Cleared, keep.Cleared));
    }

    [Fact]
    public void AddedCanvasIsRemovedAgain()
    {
        var root = Rect("root");
        root.AddComponent<Canvas>();
        var screen = Rect("screen", root.Transform);
        var image = screen.AddComponent<Image>();
        Frame();
        // The screen has no canvas of its own, which AddCanvas reports as -1 before giving it one
        // with a raycaster and the order 10.
        Assert.Equal(-1, LuaCallUtils.AddCanvas(screen, 10));
        var canvas = screen.GetComponent<Canvas>()!;
        Assert.NotNull(screen.GetComponent<GraphicRaycaster>());
        Assert.Equal(10, canvas.SortingOrder);

        // Handing the -1 back makes RemoveCanvas take away the components that were added. The
        // image must stay active, now drawn under the root's canvas again.
        LuaCallUtils.RemoveCanvas(screen, -1, 10);
        Assert.Null(screen.GetComponent<Canvas>());
        Assert.Null(screen.GetComponent<GraphicRaycaster>());
        Assert.Null(screen.GetComponent<UICanvas>());
        Assert.True(image.IsActiveAndEnabled);
    }

    [Fact]
    public void ExistingCanvasIsLiftedAndRestoredWithItsChildren()
    {
        var screen = Rect("screen");
        var canvas = screen.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        var child = Rect("child", screen.Transform).AddComponent<Canvas>();
        child.SortingOrder = 7;
        Frame();
        // Here the screen already has a canvas, so its old order 5 is returned, and 10 is added to
        // it and to the child's: 15 and 17. RemoveCanvas, given that 5 and the same 10, keeps the
        // canvases and brings them back to 5 and 7.
        Assert.Equal(5, LuaCallUtils.AddCanvas(screen, 10));
        Assert.Equal((15, 17), (canvas.SortingOrder, child.SortingOrder));
        LuaCallUtils.RemoveCanvas(screen, 5, 10);
        Assert.Equal((5, 7), (canvas.SortingOrder, child.SortingOrder));
    }

    [Fact]
    public void NamedMainCameraRootWinsOverATaggedOne()
    {
        Assert.Null(LuaCallUtils.GetSceneMainCamera());
        var tagged = new SceneObject("Other") { Tag = Camera.MainCameraTag };
        var taggedCamera = tagged.AddComponent<Camera>();
        // While both cameras are disabled the lookup goes by object: the tagged one is found when
        // alone, and the one named MainCameraName is preferred once it exists.
        taggedCamera.Enabled = false;
        Assert.Same(taggedCamera, LuaCallUtils.GetSceneMainCamera());
        var named = new SceneObject(LuaCallUtils.MainCameraName).AddComponent<Camera>();
        named.Enabled = false;
        Assert.Same(named, LuaCallUtils.GetSceneMainCamera());
        // An enabled camera with the main camera tag comes before the named one, which is still
        // disabled.
        taggedCamera.Enabled = true;
        Frame();
        Assert.Same(taggedCamera, LuaCallUtils.GetSceneMainCamera());
    }

    [Fact]
    public void SkinBindsToSameNamedNodesAndTheFirstOfANameWins()
    {
        var root = new SceneObject("root");
        var hip = new SceneObject("hip", new Transform(), root.Transform);
        var firstArm = new SceneObject("arm", new Transform(), hip.Transform);
        // A second arm directly under the root. The one below hip must win, so nodes are visited
        // depth first in child order: hip, its arm, then this one; a search level by level would
        // reach this one first.
        new SceneObject("arm", new Transform(), root.Transform);

        var skin = new SceneObject("skin");
        skin.Transform.LocalScale = new Vector3(2f);
        var oldHip = new SceneObject("hip", new Transform(), skin.Transform);
        var oldArm = new SceneObject("arm", new Transform(), oldHip.Transform);
        var oldTail = new SceneObject("tail", new Transform(), oldHip.Transform);
        var renderer = skin.AddComponent<SkinnedMeshRenderer>();
        renderer.Bones = [oldHip.Transform, oldArm.Transform, oldTail.Transform];
        renderer.RootBone = oldHip.Transform;

        LuaCallUtils.BindSkin(root.Transform, skin.Transform);
        // tail has no node of its name under the root, so its slot becomes null instead of being
        // dropped, and the other bones keep their indices.
        Assert.Equal([hip.Transform, firstArm.Transform, null], renderer.Bones);
        Assert.Same(hip.Transform, renderer.RootBone);
        Assert.Same(root.Transform, skin.Transform.Parent);
        // Binding also moves the skin under the root and resets its local placement, so the scale
        // of 2 set above is gone.
        Assert.Equal((Vector3.Zero, Vector3.One), (skin.Transform.LocalPosition, skin.Transform.LocalScale));
    }

    [Fact]
    public void RenderersAndMaterialsByIndex()
    {
        var obj = new SceneObject("obj");
        var own = obj.AddComponent<MeshRenderer>();
        own.SharedMaterials = [new Material(Shader.ErrorShader)];
        var child = new SceneObject("child", new Transform(), obj.Transform);
        child.AddComponent<MeshRenderer>();
        var off = new SceneObject("off", new Transform(), obj.Transform);
        off.AddComponent<MeshRenderer>();
        off.SetActive(false);

        Assert.Null(LuaCallUtils.GetRenderers(null, true));
        // The flag decides whether children are searched: 1 without them, 2 with them. The
        // inactive off object has a renderer too, but is not counted.
        Assert.Single(LuaCallUtils.GetRenderers(obj, false)!);
        Assert.Equal(2, LuaCallUtils.GetRenderers(obj, true)!.Length);
        Assert.Same(own, LuaCallUtils.GetRenderer(obj, 0));
        // The index runs over the object's own renderers, so the child's is not found at 1; an
        // index past the end gives null, as it does for materials.
        Assert.Null(LuaCallUtils.GetRenderer(obj, 1));
        Assert.NotNull(LuaCallUtils.GetMaterial(own, 0));
        Assert.Null(LuaCallUtils.GetMaterial(own, 1));
        Assert.Null(LuaCallUtils.GetMaterials(null));
    }

    [Fact]
    public void FogOffAppliesAtOnceAndOnTweens()
    {
        var col = new Color(0.1f, 0.2f, 0.3f, 1f);
        LuaCallUtils.LineFog(false, col, 4f, 40f, 2f);
        Assert.False(RenderSettings.Fog);
        // No frame has run, so switching fog off writes the values at once and ignores the
        // duration of 2.
        Assert.Equal((col, 4f, 40f), (RenderSettings.FogColor, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

        LuaCallUtils.LineFog(true, Color.White, 10f, 100f, 1f);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        // Switching fog on goes through tweens instead; their number matches the three values
        // colour, start and end distance.
        Assert.Equal(3, Tweens.ActiveCount);
    }

    [Fact]
    public void CharacterLightingResetsItsGlobals()
    {
        // The keyword and both globals are first moved away from their expected end values, so
        // that the checks cannot pass without the reset.
        Shader.EnableKeyword(LuaCallUtils.SceneUnitCharParamKeyword);
        Shader.SetGlobalFloat("_SceneUnitBaseColorMultiParam", 3f);
        Shader.SetGlobalColor("_SceneUnitShadowColor", Color.Black);
        LuaCallUtils.ClearSceneUnitCharParam();
        Assert.False(Shader.IsKeywordEnabled(LuaCallUtils.SceneUnitCharParamKeyword));
        Assert.Equal(1f, Shader.GetGlobalFloat("_SceneUnitBaseColorMultiParam"));
        Assert.Equal(Color.White, Shader.GetGlobalColor("_SceneUnitShadowColor"));
    }

    [Fact]
    public void TypeAndLivenessQueries()
    {
        var obj = new SceneObject("obj");
        Assert.True(LuaCallUtils.IsGameObject(obj));
        Assert.True(LuaCallUtils.IsEngineObject(obj.Transform));
        Assert.False(LuaCallUtils.IsEngineObject("text"));
        Assert.True(LuaCallUtils.IsSameType(typeof(SceneObject), obj));
        // The type must match exactly; a base class such as EngineObject does not count.
        Assert.False(LuaCallUtils.IsSameType(typeof(EngineObject), obj));
        Assert.False(LuaCallUtils.IsSameType(null, obj));
        EngineObject.DestroyImmediate(obj);
        // The C# reference is still there, but a destroyed object no longer counts as a scene
        // object.
        Assert.False(LuaCallUtils.IsGameObject(obj));
        Assert.False(LuaCallUtils.IsGameObject(42));
    }

    [Fact]
    public void TestLogTextAndShapeReset()
    {
        var text = Rect(LuaCallUtils.TestLogName).AddComponent<ExText>();
        LuaCallUtils.SetTestLog("hello");
        Assert.Equal("hello", text.text);

        var node = new SceneObject("node").Transform;
        node.LocalPosition = new Vector3(1, 2, 3);
        node.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        node.LocalScale = new Vector3(2f);
        LuaCallUtils.ResetEntityShapeModelPosRot(node);
        // Position and rotation are reset while the scale of 2 is left as it was.
        Assert.Equal((Vector3.Zero, Quaternion.Identity, new Vector3(2f)), (node.LocalPosition, node.LocalRotation, node.LocalScale));
    }
}
