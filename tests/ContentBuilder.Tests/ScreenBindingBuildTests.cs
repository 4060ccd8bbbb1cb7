/*
 * Builds small prefabs written as JSON and checks how the bindings marked on their nodes come out.
 * The passing case goes the full way: write the prefab, build, load the stored bundle,
 * instantiate, then read the records from the root's UIConfig. The refused cases stop at the build
 * report and look for the message in its errors.
 */
using Engine.Assets;
using Engine.UI;
using GameFramework;

namespace ContentBuilder.Tests;

/// <summary>A screen template's binding table is made from the bindings marked on its nodes.</summary>
public class ScreenBindingBuildTests : BuilderTestBase
{
    [Fact]
    public void Bound_nodes_become_the_roots_binding_records_in_node_order_with_their_components()
    {
        // Ok sits one level below Panel, so its binding has to be gathered from depth. Title asks
        // for a PooledScrollList it does not carry, which gives a warning and still lets the build
        // pass.
        Write("res/Art/Hero/hero.prefab", """
            { "name": "hero", "rect": {}, "children": [
              { "name": "Panel", "rect": {}, "children": [
                { "name": "Ok", "rect": {}, "bind": { "name": "okBtn", "types": ["ExButton", "RectTransform"] },
                  "components": [ { "type": "Engine.UI.Image" }, { "type": "GameFramework.ExButton" } ] } ] },
              { "name": "Title", "rect": {}, "bind": { "name": "title", "types": ["ExText", "PooledScrollList"] },
                "components": [ { "type": "GameFramework.ExText" } ] } ] }
            """);
        var report = BuildOk();
        Assert.Contains(report.Warnings, w => w.Contains("'Title' is bound as PooledScrollList but carries no such component", StringComparison.Ordinal));
        var screen = LoadStored("art@hero@hero#prefab").LoadAsset<Prefab>("hero")!.Instantiate()!;
        var data = screen.GetComponent<UIConfig>()!.GetData();
        Assert.Equal(["okBtn", "title"], data.Select(d => d.name));
        var ok = screen.Transform.Find("Panel/Ok")!.SceneObject;
        Assert.Same(ok, data[0].go);
        // The listed types are combined as flags in one value, while compList and comp keep them
        // one by one in the order written.
        Assert.Equal(EComponentType.ExButton | EComponentType.RectTransform, data[0].type);
        Assert.Equal([ok.GetComponent<ExButton>(), ok.Transform], data[0].compList!.Select(c => (object?)c.m_Component));
        Assert.Equal([ok.GetComponent<ExButton>(), (Engine.Component)ok.Transform], data[0].comp!);
        Assert.Equal(["ExText", "PooledScrollList"], data[1].compList!.Select(c => c.m_Name));
        // The missing component keeps its named entry with a null reference, so compList still has
        // one entry per listed type.
        Assert.Null(data[1].compList![1].m_Component);
        Assert.IsType<ExText>(data[1].comp![0]);
    }

    /// <summary>
    /// The rows cover a type outside the bindable table, the name 'n' used on two nodes, and a bind
    /// without a name.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "children": [ { "name": "a", "bind": { "name": "a", "types": ["Button"] } } ] }""", "'Button' is not a bindable component type")]
    [InlineData("""{ "name": "x", "children": [ { "name": "a", "bind": { "name": "n" } }, { "name": "b", "bind": { "name": "n" } } ] }""", "two nodes are bound as 'n'")]
    [InlineData("""{ "name": "x", "children": [ { "name": "a", "bind": { "types": [] } } ] }""", "needs a \"name\"")]
    public void Bindings_outside_the_table_or_twice_under_one_name_are_refused(string prefab, string expected)
    {
        Write("res/Art/Hero/hero.prefab", prefab);
        var report = Build();
        Assert.False(report.Success);
        Assert.Contains(report.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
