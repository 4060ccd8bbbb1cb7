/*
 * Checks object and component lookups, scene loading, messages sent by method name, and layers.
 * Each test builds a small tree in code and compares what the static lookups, the scene's roots or
 * the log report about it. In the loading test the order of steps matters, because a plain load
 * destroys earlier objects unless they were marked to be kept.
 */
using Engine;

namespace Engine.Tests.Scene;

public class SceneTests : EngineTestBase
{
    [Fact]
    public void FindByNameSeesActiveObjectsOnly()
    {
        var root = new SceneObject("UICanvas");
        var child = new SceneObject("Content", new Transform(), root.Transform);
        Assert.Same(root, SceneObject.Find("UICanvas"));
        Assert.Same(child, SceneObject.Find("Content"));
        // A slash steps from parent to child, so this path names Content under UICanvas.
        Assert.Same(child, SceneObject.Find("UICanvas/Content"));

        child.SetActive(false);
        Assert.Null(SceneObject.Find("Content"));
        Assert.Null(SceneObject.Find("UICanvas/Content"));
        Assert.Same(child.Transform, root.Transform.Find("Content")); // node lookups include inactive

        EngineObject.DestroyImmediate(root);
        Assert.Null(SceneObject.Find("UICanvas"));
    }

    [Fact]
    public void ComponentQueriesByTypeInterfaceAndName()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", new Transform(), root.Transform);
        var b = new SceneObject("b", new Transform(), a.Transform);
        var c = new SceneObject("c", new Transform(), root.Transform);
        var m0 = root.AddComponent<Marker>();
        var mb = b.AddComponent<Marker>();
        var mc = c.AddComponent<Marker>();
        m0.Label = "root"; mb.Label = "b"; mc.Label = "c";
        // Only a is switched off, but b beneath it counts as inactive too.
        a.SetActive(false);

        Assert.Equal(["root", "c"], root.GetComponentsInChildren<Marker>().Select(m => m.Label));
        // Depth first: b, below the first child a, comes before the second child c. Going level by
        // level would give root, c, b.
        Assert.Equal(["root", "b", "c"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Label));
        Assert.Same(m0, root.GetComponent<IMarker>());
        Assert.Same(m0, root.GetComponent("Marker"));
        Assert.Same(m0, root.GetComponent(typeof(Marker).FullName!));
        Assert.Null(root.GetComponent("Nothing"));
        // The search starts at the object itself, so b's own marker wins over the root's. The flag
        // is needed because b is inactive through its parent.
        Assert.Same(mb, b.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(mc, c.GetComponentInParent<Marker>());
        var bare = new SceneObject("bare", new Transform(), c.Transform);
        // With no marker of its own, bare takes the nearest one above it, on c, and not the
        // root's.
        Assert.Same(mc, bare.GetComponentInParent<Marker>());
        Assert.Same(root.Transform, root.GetComponent<Transform>());
    }

    [Fact]
    public void ScenesLoadUnloadAndKeepObjectsAcrossLoads()
    {
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);
        // The builder fills the scene when a scene of that name is loaded. No builder is
        // registered here for EmptyScene, and loading it still succeeds.
        SceneManager.RegisterBuilder("Start", scene => new SceneObject("StartThing"));

        var host = new SceneObject("GameManager");
        SceneObject.KeepAcrossLoads(host);
        var doomed = new SceneObject("doomed");

        // Without a mode the load replaces what was there: doomed is destroyed, while host
        // survives because it was marked as kept.
        var start = SceneManager.LoadScene("Start");
        Assert.Same(start, SceneManager.ActiveScene);
        Assert.False(doomed.IsAlive);
        Assert.True(host.IsAlive);
        Assert.NotNull(SceneObject.Find("StartThing"));
        Assert.Same(host, SceneObject.Find("GameManager"));

        // An additive load leaves both the existing objects and the active scene as they are.
        var empty = SceneManager.LoadScene("EmptyScene", SceneLoadMode.Additive);
        Assert.Same(start, SceneManager.ActiveScene);
        var node = new SceneObject("TempNode");
        Assert.True(SceneManager.MoveToScene(node, empty));
        Assert.Same(empty, node.Scene);
        Assert.Contains(node, empty.Roots);
        Assert.DoesNotContain(node, start.Roots);

        var child = new SceneObject("child", new Transform(), node.Transform);
        // The child has a parent, so the move is refused with false and it stays in its parent's
        // scene.
        Assert.False(SceneManager.MoveToScene(child, start));
        Assert.Same(empty, child.Scene);

        // Unloading destroys the scene's objects, including node, which was moved in after the
        // load.
        Assert.True(SceneManager.UnloadScene("EmptyScene"));
        Assert.False(node.IsAlive);
        Assert.Equal(["Start", "EmptyScene"], loaded);
    }

    [Fact]
    public void MessagesByMethodName()
    {
        var obj = new SceneObject("GameManager");
        var receiver = obj.AddComponent<MessageReceiver>();
        // The result tells whether a method of that name was found. A miss returns false and logs
        // a warning, and does not throw.
        Assert.True(obj.SendMessage("OnDeviceMessage", "hello"));
        Assert.True(obj.SendMessage("Ping"));
        Assert.False(obj.SendMessage("Missing", "x"));
        Assert.Equal(["hello", "ping"], receiver.Received);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("Missing"));

        // posted from another thread, delivered on the next frame
        var t = new Thread(() => Loop.PostMessage("GameManager", "OnDeviceMessage", "from device"));
        t.Start();
        t.Join();
        // Join guarantees the message has been posted by now, so a count still at 2 shows that
        // posting only queues it.
        Assert.Equal(2, receiver.Received.Count);
        Frame();
        Assert.Equal("from device", receiver.Received[^1]);
    }

    [Fact]
    public void LayersByNameAndNumber()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal("Hide", Layers.LayerToName(Layers.NameToLayer("Hide")));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // Actor and Particles take bits 8 and 9, giving 256 + 512 = 768. The unknown name adds no
        // bit, although NameToLayer returns -1 for it.
        Assert.Equal((1 << 8) | (1 << 9), Layers.GetMask("Actor", "Particles", "NoSuchLayer"));
        var obj = new SceneObject("o") { Layer = 8 };
        // An out-of-range number is ignored and the layer keeps its value of 8.
        obj.Layer = 40;
        Assert.Equal(8, obj.Layer);
        var child = new SceneObject("c", new Transform(), obj.Transform);
        // An object created under a parent takes over the parent's layer.
        Assert.Equal(8, child.Layer);
    }
}
