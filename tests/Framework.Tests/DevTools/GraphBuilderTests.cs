/*
 * Builds node graphs from Lua tables and by hand, then checks subtree heights, depth, positions
 * and port links. The AI tree path runs from a table through GenerateNode, which creates and
 * connects nodes and sets their heights, to OrganizeView, which needs those heights to place
 * children. The trigger path connects its nodes directly and spreads them sideways by width. Some
 * checks go through script calls, to show that Lua can reach the builder.
 */
using System.Numerics;
using Engine.Packages.NodeGraph;
using Engine.Scripting;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>AI trees from script tables as node graphs, their heights, depth and layout; the trigger layout.</summary>
public sealed class GraphBuilderTests : HostTestBase
{
    /// <summary>
    /// Evaluates a table literal to a script table; the callers dispose of it with using.
    /// </summary>
    private ScriptTable Tree(string lua) => (ScriptTable)Eval("return " + lua)!;

    private const string Leaf = "{ m_NodeId = %ID%, m_NodeInfo = { title = 'T%ID%', name = 'N%ID%' } }";

    /// <summary>
    /// Fills the id into the leaf's number, title and name, so a node can be recognised by any of
    /// them.
    /// </summary>
    private static string L(int id) => Leaf.Replace("%ID%", id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Theory]
    [InlineData("{ m_NodeId = 1, m_NodeInfo = { title = 'leaf', name = 'n' } }", 150f)]
    [InlineData("{ m_NodeId = 1, m_NodeInfo = { title = 'one' }, m_Children = { LEAF2 } }", 150f)]
    [InlineData("{ m_NodeId = 1, m_NodeInfo = { title = 'two' }, m_Children = { LEAF2, LEAF3 } }", 450f)]
    public void Subtree_heights_come_from_their_leaves(string lua, float height)
    {
        using var tree = Tree(lua.Replace("LEAF2", L(2)).Replace("LEAF3", L(3)));
        var graph = new SimpleGraph();
        var root = AITreeGraphBuilder.GenerateNode(graph, tree, null);
        Assert.Equal(height, root.m_MaxHeight);
        Assert.Equal(1, root.m_NodId);
        Assert.Equal(root.m_Title, root.Name);
    }

    [Fact]
    public void A_tree_converts_connects_and_lays_out_to_the_right()
    {
        using var tree = Tree($"{{ m_NodeId = 1, m_NodeInfo = {{ title = 'root', name = 'Selector', properties = {{ weight = 2 }} }}, m_Children = {{ {L(2)}, {{ m_NodeId = 3, m_NodeInfo = {{ title = 'mid' }}, m_Children = {{ {L(4)} }} }}, {L(5)} }} }}");
        var graph = new SimpleGraph();
        var root = AITreeGraphBuilder.GenerateNode(graph, tree, null);
        Assert.Equal(5, graph.Nodes.Count);
        Assert.Equal(["weight:2"], root.m_Properties);
        // Three children of 150 plus the extra 150 make 600; the middle child still counts as 150
        // because it has a single leaf.
        Assert.Equal(150f + 150f + 150f + 150f, root.m_MaxHeight);
        // The root's position must be set before OrganizeView, which places children relative to
        // it and does not move the root.
        root.Position = AITreeGraphBuilder.ORIGINAL_POS;
        AITreeGraphBuilder.OrganizeView(root);
        var children = root.GetOutputPort("m_Output")!.Connections.Select(p => (SimpleNode)p.Node).ToList();
        Assert.Equal([2, 3, 5], children.Select(c => c.m_NodId));
        var x = -472f + 600f;
        // Children are centred on the parent by the sum of their own heights, 450, and not by the
        // root's 600. The block starts at -40 - 225, and each child sits in the middle of its
        // slot, giving -190, -40 and 110.
        Assert.Equal(new Vector2(x, -40f - 225f + 75f), children[0].Position);
        Assert.Equal(new Vector2(x, -40f - 75f + 75f), children[1].Position);
        Assert.Equal(new Vector2(x, -40f + 75f + 75f), children[2].Position);
        var grandchild = (SimpleNode)children[1].GetOutputPort("m_Output")!.Connections.Single().Node;
        // An only child lands one column of 600 further right, on its parent's row.
        Assert.Equal(new Vector2(x + 600f, children[1].Position.Y), grandchild.Position);
    }

    [Fact]
    public void Depth_counts_the_longest_branch_and_scripts_reach_it()
    {
        // Three nested tables, the innermost a leaf, count as depth 3; a lone leaf is 1. Lua
        // integers arrive as long, hence 3L.
        Assert.Equal(3L, Eval($"return CS.GameFramework.AITreeGraphBuilder.GetMaxLayer({{ m_Children = {{ {{ m_Children = {{ {L(3)} }} }} }} }})"));
        Assert.Equal(1L, Eval($"return CS.GameFramework.AITreeGraphBuilder.GetMaxLayer({L(1)})"));
        // An empty table yields nil instead of an empty graph.
        Assert.Null(Eval("return CS.GameFramework.AITreeGraphBuilder.GenerateNodeGraph({})"));
    }

    [Fact]
    public void A_node_without_connections_keeps_its_place_and_trigger_level_one_stays_on_the_row()
    {
        var graph = new TriggerGraph();
        var lone = graph.AddNode<TriggerNode>();
        lone.Position = new Vector2(3f, 4f);
        TriggerGraphBuilder.OrganizeView(lone, TriggerGraphBuilder.LEVEL);
        Assert.Equal(new Vector2(3f, 4f), lone.Position);

        var parent = graph.AddNode<TriggerNode>();
        parent.Position = new Vector2(100f, 50f);
        var a = graph.AddNode<TriggerCondNode>();
        var b = graph.AddNode<TriggerActionNode>();
        a.m_MaxWidth = 250f;
        b.m_MaxWidth = 500f;
        TriggerGraphBuilder.ConnectNode(parent, a);
        TriggerGraphBuilder.ConnectNode(parent, b);
        TriggerGraphBuilder.OrganizeView(parent, 1);
        // The widths 250 and 500 make a row of 750 centred on X = 100, so it starts at -275. The
        // first node's middle is then -150 and the second's 225.
        Assert.Equal(new Vector2(100f - 375f + 125f, 50f), a.Position);
        Assert.Equal(new Vector2(100f - 125f + 250f, 50f), b.Position);
        TriggerGraphBuilder.OrganizeView(parent, 3);
        // Level 1 adds nothing to Y and level 3 adds 400, so the level passed in sets the vertical
        // distance to the parent.
        Assert.Equal(50f + 400f, a.Position.Y);
    }

    [Fact]
    public void Ports_are_found_by_field_name_and_connect_output_to_input_once()
    {
        var graph = new SimpleGraph();
        var a = graph.AddNode<BothNode>();
        var b = graph.AddNode<BothNode>();
        Assert.NotNull(a.GetInputPort("m_Input"));
        // The name exists, but as an output: lookup checks direction too. A plain field such as
        // m_Title is no port at all.
        Assert.Null(a.GetInputPort("m_Output"));
        Assert.Null(a.GetPort("m_Title"));
        AITreeGraphBuilder.ConnectNode(a, b);
        // Connecting the same pair again must not add a second link, or layout would count the
        // child twice.
        AITreeGraphBuilder.ConnectNode(a, b);
        Assert.Single(a.GetOutputPort("m_Output")!.Connections);
        // Two inputs cannot be joined; Connect reports that by returning false.
        Assert.False(b.GetInputPort("m_Input")!.Connect(a.GetInputPort("m_Input")!));
        // Removing a node also clears the link held by its neighbour, so no connection points to a
        // node outside the graph.
        graph.RemoveNode(b);
        Assert.Empty(a.GetOutputPort("m_Output")!.Connections);
    }
}
