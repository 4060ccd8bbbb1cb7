/*
 * Checks the helper methods on Transform and SceneObject together with those of GameObjectUtil,
 * using small scenes built in each test. They cover paths and searches, position, scale and angle
 * access, resets, parenting, component lookup, layers, canvas placement and particle lengths.
 * Writing helpers ignore a null target, while reading helpers throw. The searches differ over
 * inactive nodes: GetAttachPoint passes them by, but FindChildRecursive enters them. The layer
 * watcher acts only when Frame, from the base class, advances the engine.
 */
using System.Numerics;
using Engine;
using GameFramework;

namespace Framework.Tests.Core;

public class SceneHelperTests : FrameworkTestBase
{
    private sealed class Marker : Behaviour;
    private sealed class Other : Behaviour;

    /// <summary>
    /// Gives the new object its own transform under the parent's. The search tests depend on
    /// creation order, because the child created first is visited first.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name) => new(name, new Transform(), parent.Transform);

    [Fact]
    public void NodePathJoinsNamesFromTheTop()
    {
        var a = new SceneObject("A");
        var b = Child(a, "B");
        var c = Child(b, "C");
        Assert.Equal("A/B/C", c.Transform.GetNodePath('/'));
        Assert.Equal("A.B", b.Transform.GetNodePath('.'));
        Assert.Equal("A", a.Transform.GetNodePath('/'));
        // The cast lets the extension method be called on null, which yields an empty path instead
        // of an exception.
        Assert.Equal("", ((Transform?)null).GetNodePath('/'));
    }

    [Fact]
    public void AttachPointMatchesTheNodeItselfAndSkipsInactiveBranches()
    {
        var root = new SceneObject("hit");
        Assert.Same(root.Transform, root.Transform.GetAttachPoint("hit"));

        var hidden = Child(root, "branch");
        var inside = Child(hidden, "socket");
        var visible = Child(root, "other");
        var second = Child(visible, "socket");
        // Both sockets are active here, so the one in the earlier branch wins.
        Assert.Same(inside.Transform, root.Transform.GetAttachPoint("socket"));

        // Only the branch node is switched off; its socket becomes unreachable because the search
        // does not enter an inactive node.
        hidden.SetActive(false);
        Assert.Same(second.Transform, root.Transform.GetAttachPoint("socket"));
        Assert.Null(root.Transform.GetAttachPoint("nothing"));
        Assert.Null(((Transform?)null).GetAttachPoint("hit"));
    }

    [Fact]
    public void SettersWriteComponentsAndGettersReadThemBack()
    {
        var parent = new SceneObject("p");
        // The offset keeps local and world positions apart, so a setter that wrote the wrong one
        // would be noticed.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var t = Child(parent, "c").Transform;

        t.SetLocalPosition(1, 2, 3);
        t.SetLocalPositionX(4);
        t.SetLocalPositionZ(6);
        t.GetLocalPosition(out var x, out var y, out var z);
        // The single-axis setters leave the other axes alone: (1,2,3) with x set to 4 and z to 6
        // keeps y at 2.
        Assert.Equal((4f, 2f, 6f), (x, y, z));
        t.SetLocalPositionXY(7, 8);
        t.SetLocalPositionY(9);
        Assert.Equal(new Vector3(7, 9, 6), t.LocalPosition);

        t.SetPosition(1, 1, 1);
        t.GetPosition(out x, out y, out z);
        Assert.True(MathEx.Approximately(new Vector3(x, y, z), Vector3.One));
        // With the parent at x = 10, world x = 1 means local x = 1 - 10 = -9.
        Assert.True(MathEx.Approximately(t.LocalPosition, new Vector3(-9, 1, 1)));

        t.SetLocalScale(2, 3, 4);
        t.GetLocalScale(out x, out y, out z);
        Assert.Equal((2f, 3f, 4f), (x, y, z));

        t.SetLocalEulerAngles(0, 90, 0);
        t.GetLocalEulerAngles(out x, out y, out z);
        Assert.True(MathEx.Approximately(new Vector3(x, y, z), new Vector3(0, 90, 0)));
        // The parent is not rotated, so world and local angles agree here.
        t.SetEulerAngles(0, 45, 0);
        t.GetEulerAngles(out _, out y, out _);
        Assert.True(MathF.Abs(y - 45f) < 1e-3f);
        Assert.True(MathF.Abs(t.SceneObject.GetAnglesY() - 45f) < 1e-3f);

        t.SetEulerAngles(90, 0, 0);
        t.GetUp(out x, out y, out z);
        // Turning 90 degrees about x carries the up axis (0,1,0) onto the forward axis (0,0,1).
        Assert.True(MathEx.Approximately(new Vector3(x, y, z), new Vector3(0, 0, 1)));
    }

    [Fact]
    public void SettersOnNullDoNothingAndGettersNeedANode()
    {
        Transform? none = null;
        SceneObject? nothing = null;
        none.SetPosition(1, 2, 3);
        none.SetLocalPositionX(1);
        none.SetDefaultLocalProperty();
        none.SetActiveX(false);
        nothing.SetLocalPosition(1, 2, 3);
        // The cast chooses between the SceneObject and Transform overloads, which a bare null
        // would leave ambiguous.
        nothing.SetParent((Transform?)null);
        nothing.SetActiveTrue();
        nothing.SetDefaultLocalPositionAndLocalScale();
        // A null target has no values to hand out, so the getters throw instead of filling in
        // zeros.
        Assert.Throws<ArgumentNullException>(() => none!.GetLocalPosition(out _, out _, out _));
        Assert.Throws<ArgumentNullException>(() => nothing!.GetLocalScale(out _, out _, out _));
    }

    /// <summary>
    /// The columns are the expected local x, scale x and y angle after the reset. The object starts
    /// at 5, 2 and 30, and a reset value is 0, 1 or 0, so "position+scale" gives 0, 1 and an
    /// untouched 30.
    /// </summary>
    [Theory]
    [InlineData("all", 0f, 1f, 0f)]
    [InlineData("position", 0f, 2f, 30f)]
    [InlineData("scale", 5f, 1f, 30f)]
    [InlineData("angles", 5f, 2f, 0f)]
    [InlineData("position+scale", 0f, 1f, 30f)]
    [InlineData("position+angles", 0f, 2f, 0f)]
    [InlineData("scale+angles", 5f, 1f, 0f)]
    public void ResetsTouchOnlyWhatTheyName(string which, float x, float scale, float angleY)
    {
        var go = new SceneObject("r");
        go.SetLocalPosition(5, 5, 5);
        go.SetLocalScale(2, 2, 2);
        go.SetLocalEulerAngles(0, 30, 0);
        // A name without a case would reset nothing, and its row would then fail, because each row
        // expects at least one value to change.
        switch (which)
        {
            case "all": go.SetDefaultLocalProperty(); break;
            case "position": go.SetDefaultLocalPosition(); break;
            case "scale": go.SetDefaultLocalScale(); break;
            case "angles": go.SetDefaultLocalEulerAngles(); break;
            case "position+scale": go.SetDefaultLocalPositionAndLocalScale(); break;
            case "position+angles": go.SetDefaultLocalPositionAndLocalEulerAngles(); break;
            case "scale+angles": go.SetDefaultLocalScaleAndLocalEulerAngles(); break;
        }
        go.GetLocalPosition(out var px, out _, out _);
        go.GetLocalScale(out var sx, out _, out _);
        go.GetLocalEulerAngles(out _, out var ay, out _);
        Assert.Equal(x, px);
        Assert.Equal(scale, sx);
        Assert.True(MathF.Abs(angleY - ay) < 1e-3f);
    }

    [Fact]
    public void DefaultPositionResetsTheWorldPosition()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(3, 0, 0);
        var child = Child(parent, "c");
        child.SetLocalPosition(1, 1, 1);
        // The child stands at world (4,1,1). Clearing the local position instead would leave it at
        // the parent's (3,0,0), so the check below tells the two apart.
        child.SetDefaultPosition();
        Assert.True(MathEx.Approximately(child.Transform.Position, Vector3.Zero));
    }

    [Fact]
    public void ActivityChangesOnlyWhenTheFlagDiffers()
    {
        var go = new SceneObject("g");
        var marker = go.AddComponent<Recording>();
        go.SetActiveX(true);
        go.Transform.SetActiveX(true);
        Assert.Equal(0, marker.Disabled);
        go.SetActiveFalse();
        go.SetActiveX(false);
        // Two requests to switch off cause one notification, since the second finds the flag
        // already false.
        Assert.Equal(1, marker.Disabled);
        Assert.False(go.IsActiveSelf());
        Assert.Equal(0, go.IsActiveSelfInt());
        go.Transform.SetActiveX(true);
        Assert.Equal(1, go.IsActiveSelfInt());
    }

    private sealed class Recording : Behaviour
    {
        /// <summary>
        /// Counts the notifications, which reveals a redundant switch that the active flag alone
        /// would not show.
        /// </summary>
        public int Disabled;
        protected override void OnDisabled() => Disabled++;
    }

    [Fact]
    public void ParentingAndSiblingOrder()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // Without a second argument the world position is kept, so a stays at the origin although
        // its parent is at x = 5.
        a.SetParent(parent);
        // Passing false keeps the local position instead, so b moves along to x = 5.
        b.SetParent(parent.Transform, false);
        Assert.Equal(2, parent.ChildCount());
        Assert.True(MathEx.Approximately(a.Transform.Position, Vector3.Zero));
        Assert.True(MathEx.Approximately(b.Transform.Position, new Vector3(5, 0, 0)));

        b.SetAsFirstSibling();
        Assert.Same(b.Transform, parent.Transform.GetChild(0));
        b.SetAsLastSibling();
        Assert.Same(a.Transform, parent.Transform.GetChild(0));

        var c = new SceneObject("c");
        GameObjectUtil.AddChild(parent, c);
        Assert.Same(parent.Transform, c.Transform.Parent);
        // The cast picks the SceneObject overload; a null parent detaches the object.
        a.SetParent((SceneObject?)null, true);
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void NullTestCoversDestroyedObjects()
    {
        var go = new SceneObject("d");
        EngineObject? none = null;
        Assert.False(go.IsNull());
        Assert.True(none.IsNull());
        // The variable still refers to an object, but a destroyed one must count as null too.
        // Immediate destruction makes that visible without running a frame.
        EngineObject.DestroyImmediate(go);
        Assert.True(go.IsNull());
    }

    [Fact]
    public void GetOrAddComponents()
    {
        var go = new SceneObject("g");
        var first = GameObjectUtil.CheckAndAddComponent<Marker>(go);
        Assert.Same(first, GameObjectUtil.CheckAndAddComponent<Marker>(go));

        var root = new SceneObject("root");
        var child = Child(root, "child");
        var deep = child.AddComponent<Other>();
        // A component on a child is good enough, so nothing is added to the root.
        Assert.Same(deep, GameObjectUtil.CheckAndAddComponetInChildren<Other>(root));
        // An inactive child is not searched, so the next call finds nothing and adds a new
        // component to the root itself.
        child.SetActive(false);
        var added = GameObjectUtil.CheckAndAddComponetInChildren<Other>(root);
        Assert.NotSame(deep, added);
        Assert.Same(root, added.SceneObject);
    }

    /// <summary>
    /// The depth is the number of ancestors examined, beginning with the parent; 0 or a negative
    /// number examines none. All three objects carry a Marker, so depth 2 could reach "top" but
    /// returns the nearer "parent".
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "parent")]
    [InlineData(2, "parent")]
    [InlineData(-1, null)]
    public void ComponentFromParentLooksUpToDepthAncestors(int depth, string? expected)
    {
        var top = new SceneObject("top");
        top.AddComponent<Marker>();
        var parent = Child(top, "parent");
        parent.AddComponent<Marker>();
        var self = Child(parent, "self");
        self.AddComponent<Marker>();

        Assert.Equal(expected, GameObjectUtil.GetComponetFromParent<Marker>(self, depth)?.SceneObject.Name);
    }

    [Fact]
    public void ComponentFromParentSkipsTheObjectItselfAndStopsAtTheRoot()
    {
        var top = new SceneObject("top");
        var self = Child(top, "self");
        self.AddComponent<Marker>();
        // Depth 5 exceeds the single ancestor, so the climb ends at the root with null, and the
        // Marker on the object itself does not count.
        Assert.Null(GameObjectUtil.GetComponetFromParent<Marker>(self, 5));
        top.AddComponent<Marker>();
        Assert.Equal("top", GameObjectUtil.GetComponetFromParent<Marker>(self, 5)?.SceneObject.Name);
    }

    [Fact]
    public void RecursiveSearchLooksUpEachLevelBeforeGoingDeeper()
    {
        var root = new SceneObject("root");
        var first = Child(root, "first");
        // Lies two levels below "first", deeper than the other target, so the result shows which
        // branch is searched first.
        var deepInFirst = Child(Child(first, "x"), "target");
        var second = Child(root, "second");
        var inSecond = Child(second, "target");
        second.SetActive(false); // inactive children count too

        // first's subtree is searched completely before second's
        Assert.Same(deepInFirst.Transform, GameObjectUtil.FindChildRecursive(root.Transform, "target"));
        Assert.Same(inSecond.Transform, GameObjectUtil.FindChildRecursive(second.Transform, "target"));
        // The name may also be a path, followed downward from the node where the search stands.
        Assert.Same(inSecond.Transform, GameObjectUtil.FindChildRecursive(root.Transform, "second/target"));
        Assert.Null(GameObjectUtil.FindChildRecursive(root.Transform, "missing"));
        Assert.Null(GameObjectUtil.FindChildRecursive(null, "target"));
    }

    [Fact]
    public void ChildLayersFollowTheOwnerWhenTheCountChanges()
    {
        var owner = new SceneObject("owner") { Layer = 5 };
        var a = Child(owner, "a");
        var b = Child(owner, "b");
        // An inactive child must still be counted and given the owner's layer.
        b.SetActive(false);
        a.Layer = 1;
        b.Layer = 2;
        var watcher = owner.AddComponent<GameObjectChildChange>();

        Frame();
        Assert.Equal((5, 5), (a.Layer, b.Layer));
        // The count includes the owner: owner, a and b make 3.
        Assert.Equal(3, watcher.oldLength);

        a.Layer = 3; // same count: left alone
        Frame();
        Assert.Equal(3, a.Layer);

        var c = Child(owner, "c");
        c.Layer = 7;
        Frame();
        // The new child raises the count to 4, and that change rewrites the layer of all children,
        // including the 3 that a had kept.
        Assert.Equal((5, 5, 5), (a.Layer, b.Layer, c.Layer));
        Assert.Equal(4, watcher.oldLength);
    }

    [Fact]
    public void RadarItemCarriesItsValue()
    {
        var item = new RMExampleData(0.75f);
        Assert.Equal(0.75f, item.value);
        // The reflection lookup finds properties only, so turning value into a field would fail
        // here.
        Assert.NotNull(typeof(RMExampleData).GetProperty("value"));
    }

    [Fact]
    public void AnInterfaceObjectGoesUnderTheCanvasAtItsOrigin()
    {
        var ui = SceneObject.Create<Engine.UI.RectTransform>("panel");
        var rect = (Engine.UI.RectTransform)ui.Transform;
        rect.LocalScale = new Vector3(2, 2, 2);
        rect.OffsetMax = new Vector2(7, 7);
        // Without a canvas in the scene the panel stays where it is and an error naming the
        // missing object is logged.
        GameObjectUtil.SetUiObjToCanvas(ui);
        Assert.Null(rect.Parent);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("UICanvas", StringComparison.Ordinal));

        var canvas = SceneObject.Create<Engine.UI.RectTransform>("UICanvas");
        // Moves the canvas off the origin, so a zero local position can only mean a placement
        // relative to the canvas.
        canvas.Transform.Position = new Vector3(3, 0, 0);
        GameObjectUtil.SetUiObjToCanvas(ui);
        Assert.Same(canvas.Transform, rect.Parent);
        // Scale 2 and offset 7 were set earlier so that their return to 1 and 0 can be seen.
        Assert.Equal((Vector3.One, Vector3.Zero), (rect.LocalScale, rect.LocalPosition));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.OffsetMin, rect.OffsetMax));
    }

    /// <summary>
    /// With two constants the larger counts, even if it stands first: (3, 2) gives 3. With curves,
    /// the number passed beside them is the bound, and the empty curves here do not lower it.
    /// </summary>
    public static TheoryData<Engine.Particles.MinMaxCurve, float> CurveBounds() => new()
    {
        { new Engine.Particles.MinMaxCurve(1.5f), 1.5f },
        { new Engine.Particles.MinMaxCurve(3f, 2f), 3f },
        { new Engine.Particles.MinMaxCurve(2.5f, new Engine.Animation.AnimationCurve()), 2.5f },
        { new Engine.Particles.MinMaxCurve(4f, new Engine.Animation.AnimationCurve(), new Engine.Animation.AnimationCurve()), 4f },
    };

    [Theory]
    [MemberData(nameof(CurveBounds))]
    public void AParticleValuesUpperBound(Engine.Particles.MinMaxCurve curve, float bound)
    {
        Assert.Equal(bound, GameObjectUtil.GetCurveMaxValue(curve));
        // No curve gives -1; this check does not depend on the row.
        Assert.Equal(-1f, GameObjectUtil.GetCurveMaxValue(null));
    }

    [Fact]
    public void AnEmittersLengthAddsItsLongestChainOfDeathSubEmitters()
    {
        Engine.Particles.ParticleSystem Ps(string name) => new SceneObject(name).AddComponent<Engine.Particles.ParticleSystem>();
        var root = Ps("root");
        var death = Ps("death");
        var deeper = Ps("deeper");
        var birth = Ps("birth");
        var unknown = Ps("unknown");
        root.SubEmitters.AddSubEmitter(death, Engine.Particles.SubEmitterType.Death);
        root.SubEmitters.AddSubEmitter(birth, Engine.Particles.SubEmitterType.Birth);
        root.SubEmitters.AddSubEmitter(unknown, Engine.Particles.SubEmitterType.Death);
        death.SubEmitters.AddSubEmitter(deeper, Engine.Particles.SubEmitterType.Death);
        // "unknown" is deliberately absent, so its length counts as 0 instead of causing a lookup
        // failure.
        var map = new Dictionary<Engine.Particles.ParticleSystem, float> { [root] = 2.5f, [death] = 1f, [deeper] = 0.5f, [birth] = 9f };

        // Own length plus the chain of death emitters: 2.5 + 1 + 0.5 = 4. The birth emitter's 9 is
        // left out.
        Assert.Equal(4f, GameObjectUtil.GetLengthInclucedSubEmitters(root, map));
        Assert.Equal(0f, GameObjectUtil.GetLengthInclucedSubEmitters(unknown, map));
        Assert.Equal(0f, GameObjectUtil.GetLengthInclucedSubEmitters(null, map));
        // With the module off, its sub-emitters no longer count and only the root's own 2.5
        // remains.
        root.SubEmitters.Enabled = false;
        Assert.Equal(2.5f, GameObjectUtil.GetLengthInclucedSubEmitters(root, map));
    }
}
