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
        SceneObject.FindAllWithTag("", found);
        SceneObject.FindAllWithTag("None", found);
        Assert.Equal(3, found.Count);
    }
}
