/*
 * Checks that searches by tag return active objects in the order the scenes list them, not in the
 * order they were made. FindWithTag gives the first match or null, optionally narrowed by name,
 * while FindAllWithTag adds its matches to a list the caller supplies. The second test keeps
 * changing the same few objects, so each of its steps relies on the state left by the one before.
 */
namespace Engine.Tests.Scene;

public class TagSearchTests : EngineTestBase
{
    [Fact]
    public void Only_the_active_objects_carrying_the_tag_are_found_in_every_loaded_scene_depth_first()
    {
        var a = new SceneObject("a") { Tag = "Glass" };
        var child = new SceneObject("child") { Tag = "Glass" };
        child.Transform.SetParent(a.Transform, false);
        var hidden = new SceneObject("hidden") { Tag = "Glass" };
        hidden.SetActive(false);
        // Active in its own right, but its parent is not, so the search leaves it out as well.
        var underHidden = new SceneObject("under") { Tag = "Glass" };
        underHidden.Transform.SetParent(hidden.Transform, false);
        new SceneObject("other") { Tag = "Wood" }.ToString();
        var kept = new SceneObject("kept") { Tag = "Glass" };
        SceneObject.KeepAcrossLoads(kept);
        var dead = new SceneObject("dead") { Tag = "Glass" };
        EngineObject.DestroyImmediate(dead);

        var found = new List<SceneObject>();
        SceneObject.FindAllWithTag("Glass", found);
        Assert.Equal([a, child, kept], found);
        // These two searches match nothing, and the list is not cleared first, so the three
        // earlier finds remain.
        SceneObject.FindAllWithTag("", found);
        SceneObject.FindAllWithTag("None", found);
        Assert.Equal(3, found.Count);
    }

    [Fact]
    public void The_first_tagged_object_of_a_name_is_the_one_the_scenes_list_first()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // Made first, but listed after the earlier root's child.
        var deep = new SceneObject("Prop", new Transform(), b.Transform) { Tag = "SceneObj" };
        var early = new SceneObject("Prop", new Transform(), a.Transform) { Tag = "SceneObj" };
        var hidden = new SceneObject("Hidden") { Tag = "SceneObj" };
        hidden.SetActive(false);
        Assert.Same(early, SceneObject.FindWithTag("SceneObj", "Prop"));
        Assert.Null(SceneObject.FindWithTag("SceneObj", "Hidden"));
        // Names are compared with regard to case, so "prop" does not match "Prop".
        Assert.Null(SceneObject.FindWithTag("SceneObj", "prop"));
        Assert.Same(early, SceneObject.FindWithTag("SceneObj"));

        var all = new List<SceneObject>();
        SceneObject.FindAllWithTag("SceneObj", all);
        Assert.Equal([early, deep], all);

        // A renamed object is found by its new name only.
        early.Name = "Crate";
        Assert.Same(deep, SceneObject.FindWithTag("SceneObj", "Prop"));
        Assert.Same(early, SceneObject.FindWithTag("SceneObj", "Crate"));
        // The old name is restored because the next steps search for "Prop" again.
        early.Name = "Prop";

        // Retagged, untagged and destroyed objects leave the index.
        early.Tag = "Other";
        Assert.Same(deep, SceneObject.FindWithTag("SceneObj", "Prop"));
        Assert.Same(early, SceneObject.FindWithTag("Other"));
        deep.Tag = "";
        Assert.Null(SceneObject.FindWithTag("SceneObj", "Prop"));
        // Destroying the root takes its child early with it, the one object tagged "Other".
        EngineObject.DestroyImmediate(a);
        Assert.Null(SceneObject.FindWithTag("Other"));
        // Being inactive hid the object from searches but did not cost it its tag, so it is found
        // as soon as it is active.
        hidden.SetActive(true);
        Assert.Same(hidden, SceneObject.FindWithTag("SceneObj"));
    }
}
