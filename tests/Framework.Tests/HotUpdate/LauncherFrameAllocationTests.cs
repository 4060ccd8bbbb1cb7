using System.Text;
using Engine;
using Engine.Packages.Skeleton2D;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// A launcher frame once warm: the banner strip of three cached pictures advancing by itself page after page, and a
/// looping 2D skeleton on the progress screen, make no garbage frame after frame.
/// </summary>
public sealed class LauncherFrameAllocationTests : FrameworkTestBase
{
    // An arm that turns a quarter and back every second, so the skeleton's mesh changes every frame.
    private const string SkeletonJson = """
        {
          "regions": { "body": [0, 0, 20, 40], "arm": [20, 0, 10, 30] },
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 20 }, { "name": "arm", "parent": "body", "x": 10, "y": 10 } ],
          "slots": [ { "name": "body", "bone": "body", "attachment": "body" }, { "name": "arm", "bone": "arm", "attachment": "arm" } ],
          "skin": { "body": { "body": {} }, "arm": { "arm": { "x": 5, "width": 10, "height": 4 } } },
          "animations": { "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 }, { "time": 1, "angle": 0 } ] } } } }
        }
        """;

    private readonly UIHotfixHot _hot;
    private readonly ExSkeletonGraphic _skeleton;

    public LauncherFrameAllocationTests()
    {
        var canvas = SceneObject.Create<RectTransform>(UIHotfix.CanvasName);
        canvas.AddComponent<Canvas>();
        var root = Node(UIHotfix.ObjectName, canvas);
        var progress = Node("Progress", root).AddComponent<UIHotfixProgress>();
        var effects = Node("Effects", progress.SceneObject);
        progress.m_EffectNode = effects.Transform;
        _hot = LauncherNoticeTests.BuildHot(root);
        // The page dots show a mark while on, so turning a page changes what the canvas draws.
        var mark = Node("Mark", _hot.m_ToggleItem!);
        _hot.m_ToggleItem!.GetComponent<ExToggle>()!.Graphic = mark.AddComponent<Image>();
        var host = root.AddComponent<UIHotfix>();
        host.m_UIHotfixProgress = progress;
        host.m_UIHotfixHot = _hot;
        progress.m_UIHotfix = _hot.m_UIHotfix = host;
        Frame();

        var go = Node("skeleton1", effects);
        _skeleton = go.AddComponent<ExSkeletonGraphic>();
        _skeleton.SkeletonDataAsset = SkeletonData.Parse("girl", Encoding.UTF8.GetBytes(SkeletonJson));
        _skeleton.Initialize(false);
        _skeleton.Play("idle", true);
        progress.Open();

        Directory.CreateDirectory(host.storePath);
        var reply = new StringBuilder("{\"code\":1,\"data\":{\"detail\":[");
        for (var i = 0; i < 3; i++)
        {
            var url = "http://banners.invalid/" + i + ".png";
            File.WriteAllBytes(UIHotfixHotItem.CachePath(host.storePath, url), AnnounceServerFixture.Picture(16, 8));
            reply.Append(i > 0 ? "," : "").Append("{\"z_index\":").Append(i).Append(",\"url\":\"").Append(url).Append("\"}");
        }
        _hot.m_ServerUrl = "u";
        Assert.True(_hot.PostRequestSucc(reply.Append("]}}").ToString()));
        _hot.m_WrapContent!.isAutoMove = true;
        _hot.m_WrapContent.autoMoveTime = 1f;
        _hot.Open();
    }

    private static SceneObject Node(string name, SceneObject parent) => LauncherNoticeTests.Node(name, parent);

    private void LauncherFrame()
    {
        Frame();
        CanvasUpdate.Prepare();
    }

    [Fact]
    public void A_warm_launcher_frame_with_the_strip_moving_and_a_looping_skeleton_allocates_nothing()
    {
        // Warm: every banner has been centred and wrapped at least once.
        for (var i = 0; i < 600; i++) LauncherFrame();
        Assert.True(_hot.m_HotItemDict!.Values.All(i => i.m_Img!.Sprite is not null));

        var pages = new HashSet<int>(8);
        // Room for the page lines this test's own log listener keeps, so its list does not grow while measured.
        lock (Logged) Logged.Capacity = Logged.Count + 1000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            LauncherFrame();
            pages.Add(_hot.m_CurSelectIdx);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new[] { 1, 2, 3 }, pages.Order());
        // The skeleton's mesh is rebuilt by the frame itself: the arm has turned since the last one.
        var arm = _skeleton.Vertices.Vertices[4].Position;
        LauncherFrame();
        Assert.Equal(8, _skeleton.Vertices.CurrentVertCount);
        Assert.NotEqual(arm, _skeleton.Vertices.Vertices[4].Position);
        Assert.Equal(0, allocated);
        Assert.Contains("UpdateIndex:2", Lines(LogLevel.Info));
    }
}
