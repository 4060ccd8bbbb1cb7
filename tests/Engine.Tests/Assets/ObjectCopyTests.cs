/*
 * Follows references between the nodes and components of a tree through two ways of making
 * objects. ObjectCopier duplicates a live tree, and Prefab builds one from JSON in which a member
 * names a node and a component type. Holder is the probe for both: its fields cover the kinds of
 * member that are remapped, duplicated, dropped or refused. The checks compare identity rather
 * than equality wherever it matters which tree an object belongs to.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>Copies of live trees, and prefab members that name a node's component by type.</summary>
public class ObjectCopyTests : EngineTestBase
{
    public sealed class Holder : Behaviour
    {
        public Component? Picked;
        public Component?[] Picks = [];
        public Graphic? Mark;
        public List<string> Words = [];
        public UIEvent Authored = new();
        public Action? Callback;
    }

    [Fact]
    public void A_copy_points_into_itself_shares_assets_copies_plain_values_and_leaves_callbacks_out()
    {
        var root = SceneObject.Create<RectTransform>("Root");
        var child = SceneObject.Create<RectTransform>("Child", root.Transform);
        var rt = (RectTransform)child.Transform;
        // The four values differ from one another and reach the final tuple comparison, so a field
        // that is lost or swapped in the copy shows up.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(-10, 40);
        rt.AnchoredPosition = new Vector2(3, -7);
        var image = child.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 0.5f);
        var holder = root.AddComponent<Holder>();
        holder.Mark = image;
        holder.Words = ["a", "b"];
        // The target lies inside the tree being copied, so the copied call has to point at the
        // copied child and not at this one.
        holder.Authored.PersistentCalls.Add(new PersistentCall { Target = child, Method = "M" });
        holder.Callback = () => { };
        child.SetActive(false);

        var parent = SceneObject.Create<RectTransform>("Parent");
        var copy = ObjectCopier.Copy(root, parent.Transform)!;
        var copyChild = copy.Transform.Children[0].SceneObject;
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.Same(copyChild.GetComponent<Image>(), copyHolder.Mark);
        Assert.Equal(new Color(1, 0, 0, 0.5f), copyHolder.Mark!.Color);
        Assert.Equal(["a", "b"], copyHolder.Words);
        // Equal content in a separate list: changing the words of the copy must leave the source
        // alone.
        Assert.NotSame(holder.Words, copyHolder.Words);
        Assert.NotSame(holder.Authored, copyHolder.Authored);
        Assert.Same(copyChild, copyHolder.Authored.PersistentCalls[0].Target);
        Assert.Null(copyHolder.Callback);
        Assert.False(copyChild.ActiveSelf);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        var crt = (RectTransform)copyChild.Transform;
        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.SizeDelta, rt.AnchoredPosition), (crt.AnchorMin, crt.AnchorMax, crt.SizeDelta, crt.AnchoredPosition));
    }

    [Fact]
    public void A_prefab_member_names_a_nodes_component_by_type_and_unknown_or_unfitting_types_are_refused()
    {
        // Holder is declared by this test, so it is registered before the JSON names it by its
        // short type name.
        ComponentTypes.Register(typeof(Holder));
        // An empty node name means the prefab's root, as the second entry of Picks shows. A
        // component type may be written short, "Image", or with its namespace.
        const string json = """
            {"name": "Screen", "rect": {}, "components": [{"type": "Holder", "fields": {
                "Picked": {"node": "Box", "component": "Image"},
                "Picks": [{"node": "Box", "component": "RectTransform"}, {"node": "", "component": "Holder"}, {"node": "Box", "component": "Nope"}],
                "Mark": {"node": "Box", "component": "RectTransform"}}}],
             "children": [{"name": "Box", "rect": {}, "components": [{"type": "Engine.UI.Image"}]}]}
            """;
        var prefab = Prefab.Parse("screen", Encoding.UTF8.GetBytes(json));
        var obj = prefab.Instantiate()!;
        var holder = obj.GetComponent<Holder>()!;
        var box = obj.Transform.Children[0];
        Assert.Same(box.SceneObject.GetComponent<Image>(), holder.Picked);
        // The list with a type that does not exist is refused as a whole; the rect node does not fit a graphic.
        Assert.Empty(holder.Picks);
        // A RectTransform is a Component and would suit Picked, but it is no Graphic, so Mark
        // stays null and the mismatch is logged.
        Assert.Null(holder.Mark);
        Assert.Contains(Logged, l => l.Text.Contains("no component type 'Nope'", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Text.Contains("does not fit a Graphic", StringComparison.Ordinal));

        // Takes out just the unknown entry, with its leading comma so that the JSON stays valid.
        // The text must match the literal above character for character, or nothing is replaced
        // and the list is refused again.
        var ok = Prefab.Parse("ok", Encoding.UTF8.GetBytes(json.Replace(""", {"node": "Box", "component": "Nope"}""", "", StringComparison.Ordinal))).Instantiate()!;
        var picks = ok.GetComponent<Holder>()!.Picks;
        Assert.Same(ok.Transform.Children[0], picks[0]);
        Assert.Same(ok.GetComponent<Holder>(), picks[1]);
    }
}
