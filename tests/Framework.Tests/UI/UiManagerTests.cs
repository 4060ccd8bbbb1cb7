/*
 * Tests the manager of the UI roots against a small start scene built in code, from which single
 * roots can be left out. A test builds the scene, calls Start, which looks the roots up by name
 * and configures them, and then checks the scene or the getters. The manager is one shared
 * instance, so it is reset before and after each test. Covered are the scaler match, blur
 * settings, the layers for effects, a search cut short by a missing root, and the alert with its
 * restart button.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.UI;

public class UiManagerTests : FrameworkTestBase
{
    private static readonly string[] Roots = ["UICamera", "UICanvas", "BlurCamera", "BlurCanvas", "BlurRawImage", "BlackImage", "SceneViewImg"];

    /// <summary>
    /// The instance may still hold roots from a test in another class, so it is emptied before the
    /// scene is built.
    /// </summary>
    public UiManagerTests() => UiManager.Instance.OnDestroy();

    /// <summary>
    /// The manager lets go of its roots before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        UiManager.Instance.OnDestroy();
        base.Dispose();
    }

    private static SceneObject Rect(string name, Transform? parent = null) => SceneObject.Create<RectTransform>(name, parent);

    /// <summary>The start scene's roots, leaving out the named ones.</summary>
    private static void BuildScene(params string[] missing)
    {
        // Must run before Start, which searches for these objects. Names passed in are simply not
        // created; the event system and the alert are built in any case, so the alert can be
        // tested with roots missing.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        if (!missing.Contains("PostCanvas"))
        {
            var post = Rect("PostCanvas");
            post.AddComponent<Canvas>();
            post.AddComponent<CanvasScaler>();
            foreach (var layer in new[] { "bottom", "middle", "top" })
                if (!missing.Contains(layer)) Rect(layer, post.Transform);
        }
        foreach (var name in Roots)
        {
            if (missing.Contains(name)) continue;
            // Cameras get a plain transform, everything else a rect transform.
            var obj = name is "BlurRawImage" or "BlackImage" or "SceneViewImg" ? Rect(name) : name.EndsWith("Camera") ? new SceneObject(name) : Rect(name);
            switch (name)
            {
                case "UICamera": obj.AddComponent<Camera>(); obj.AddComponent<CameraExtraData>(); break;
                case "BlurCamera": obj.AddComponent<Camera>(); obj.AddComponent<Volume>(); break;
                case "UICanvas" or "BlurCanvas": obj.AddComponent<Canvas>(); obj.AddComponent<CanvasScaler>(); break;
                case "BlurRawImage" or "SceneViewImg": obj.AddComponent<RTImage>(); break;
                case "BlackImage": obj.AddComponent<Image>(); break;
            }
        }
        var alert = Rect("SdkAlert");
        var content = Rect("Content", alert.Transform);
        // The alert starts closed: its content is inactive until it is opened.
        content.SetActive(false);
        Rect("ComfirmBtn", content.Transform).AddComponent<ExButton>();
    }

    /// <summary>
    /// The value jumps between 0 and 1 with nothing in between: 1920 x 1080, about 1.78, gives 1,
    /// while 1280 x 800, or 1.6, gives 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 800, 0f)]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1024, 768, 0f)]
    public void MatchValueIsHeightFromTheReferenceAspectOn(float width, float height, float expected)
        => Assert.Equal(expected, UiManager.MatchFor(width, height));

    [Fact]
    public void StartFindsTheRootsAndConfiguresThem()
    {
        BuildScene();
        var ui = UiManager.Instance;
        ui.Start();
        Assert.Equal(1f, ui.GetMatchWidthOrHeight()); // 1280 x 720
        Assert.NotNull(ui.GetUiCanvas());
        Assert.Equal(1f, ui.GetUiCanvasObj()!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        // The image was built above, so not finding it any more means that Start has hidden it.
        Assert.False(SceneObject.Find("BlackImage") is not null);
        Assert.False(ui.GetBlurCameraObj()!.ActiveSelf);
        Assert.False(ui.GetBlurCanvasObj()!.ActiveSelf);
        Assert.NotNull(ui.GetSceneViewImage());
        Assert.False(ui.GetUiCameraObj()!.GetComponent<CameraExtraData>()!.AllowMultisampling);
        Assert.Equal(RenderMode.ScreenSpaceCamera, SceneManager.PersistentScene.Roots.First(r => r.Name == "PostCanvas").GetComponent<Canvas>()!.RenderMode);
        ui.SetBlurRadius(3.5f);
        ui.SetBlurIteration(99);
        ui.GetBlurCameraObj()!.GetComponent<Volume>()!.Profile!.TryGet<Blur>(out var blur);
        Assert.Equal(3.5f, blur!.blurRadius.Value);
        // A count of 99 is held to the largest the effect allows, while the radius before it is
        // taken as given.
        Assert.Equal(Blur.MaxIteration, blur.iteration.Value);
    }

    [Theory]
    [InlineData(0, "bottom")]
    [InlineData(1, "middle")]
    [InlineData(2, "top")]
    [InlineData(7, "top")]
    public void SetParentToPostCanvasChoosesTheLayer(int layer, string expected)
    {
        BuildScene();
        UiManager.Instance.Start();
        var obj = new SceneObject("Effect");
        // Moved and scaled beforehand, so the checks below can tell a reset from values that were
        // never changed.
        obj.Transform.LocalPosition = new Vector3(5, 5, 5);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        UiManager.Instance.SetParentToPostCanvas(obj, layer);
        // Any layer the switch does not know, such as 7, ends up in the top one.
        Assert.Equal(expected, obj.Transform.Parent!.Name);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        // The parent is the layer and its parent the post canvas, which has to be active for the
        // effect to show.
        Assert.True(obj.Transform.Parent.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutTheTopLayerTheObjectStaysButIsResetAndThePostCanvasShows()
    {
        BuildScene("top");
        UiManager.Instance.Start();
        Assert.True(HasLog(LogLevel.Error, "Star场景找不到PostCanvas/top"));
        var holder = new SceneObject("Holder");
        // Given a parent of its own, so that staying where it was can be told from being moved to
        // the root.
        var obj = new SceneObject("Effect", new Transform(), holder.Transform);
        obj.Transform.LocalPosition = Vector3.One;
        UiManager.Instance.SetParentToPostCanvas(obj, 2);
        // With no layer to go to the object keeps its parent, but the reset of its position is
        // carried out all the same.
        Assert.Same(holder.Transform, obj.Transform.Parent);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.True(SceneManager.PersistentScene.Roots.First(r => r.Name == "PostCanvas").ActiveSelf);
    }

    [Theory]
    [InlineData("UICamera", "UICanvas")]
    [InlineData("BlurCamera", "BlurCanvas")]
    [InlineData("BlackImage", "SceneViewImg")]
    public void AMissingRootEndsTheSearchButTheAlertIsStillWired(string missing, string notLookedFor)
    {
        BuildScene(missing);
        var ui = UiManager.Instance;
        ui.Start();
        Assert.True(HasLog(LogLevel.Error, "Star场景找不到" + missing + "节点"));
        // The search stops at the first root it cannot find, so the one after it is not reported,
        // although it is in the scene; its getter stays null for the same reason.
        Assert.False(HasLog(LogLevel.Error, "Star场景找不到" + notLookedFor));
        Assert.NotNull(SceneObject.Find(notLookedFor));
        Assert.Null(notLookedFor switch
        {
            "UICanvas" => (object?)ui.GetUiCanvasObj(),
            "BlurCanvas" => ui.GetBlurCanvasObj(),
            _ => ui.GetSceneViewObj(),
        });
        ui.OpenSdkAlert();
        // The content was built inactive, so finding it by path shows that the alert was wired and
        // opened despite the broken search.
        Assert.NotNull(SceneObject.Find("SdkAlert/Content"));
    }

    [Fact]
    public void MatchIsOnlyWrittenWhenItChangesAndInitCopiesIt()
    {
        BuildScene();
        var ui = UiManager.Instance;
        ui.Start();
        var scaler = ui.GetUiCanvasObj()!.GetComponent<CanvasScaler>()!;
        // A mark written past the manager, which still holds 1. Setting 1 again must leave it in
        // place, while a real change overwrites it.
        scaler.MatchWidthOrHeight = 0.3f;
        ui.SetMatchWidthOrHeight(1f);
        Assert.Equal(0.3f, scaler.MatchWidthOrHeight);
        // An aspect of 1.6 gives 0, which differs from the value held, so both the UI canvas and
        // the blur canvas are written.
        ui.UpdateMatchWidthOrHeight(1280, 800);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Equal(0f, ui.GetBlurCanvasObj()!.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        var own = new SceneObject("Story");
        var ownScaler = own.AddComponent<CanvasScaler>();
        ownScaler.MatchWidthOrHeight = 1f;
        // A canvas made elsewhere gets the match the manager holds now, 0, in place of its own 1.
        ui.InitUICanvas(own);
        Assert.Equal(0f, ownScaler.MatchWidthOrHeight);
    }

    [Fact]
    public void TheAlertOpensAndCloseDestroysItAndItsListener()
    {
        BuildScene();
        var ui = UiManager.Instance;
        ui.Start();
        // Reached through the transform of the alert, since its content is still inactive; the
        // reference is kept to check the button after the alert is gone.
        var button = SceneObject.Find("SdkAlert")!.Transform.Find("Content/ComfirmBtn")!.SceneObject.GetComponent<ExButton>()!;
        ui.OpenSdkAlert();
        Assert.True(SceneObject.Find("SdkAlert")!.Transform.Find("Content")!.SceneObject.ActiveSelf);
        ui.CloseSdkAlert();
        // The destruction is checked only after a frame has passed, as it need not take effect
        // within the call.
        Frame();
        Assert.Null(SceneObject.Find("SdkAlert"));
        Assert.False(button.IsAlive);
    }

    [Fact]
    public void TheConfirmButtonRebootsTheGame()
    {
        BuildScene();
        UiManager.Instance.Start();
        var restarts = 0;
        // The handler is static, so the old one is kept and put back in the finally block; later
        // tests would otherwise count into this one.
        var previous = Engine.Device.DeviceRuntime.RestartHandler;
        Engine.Device.DeviceRuntime.RestartHandler = () => restarts++;
        try
        {
            var button = SceneObject.Find("SdkAlert")!.Transform.Find("Content/ComfirmBtn")!.SceneObject.GetComponent<ExButton>()!;
            // The click is handed to the button directly, so it works although the alert was never
            // opened and nothing is on screen to be hit.
            button.OnPointerClick(new PointerEventData(null));
            Assert.Equal(1, restarts);
        }
        finally { Engine.Device.DeviceRuntime.RestartHandler = previous; }
    }
}
