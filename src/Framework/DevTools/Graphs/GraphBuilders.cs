using System.Globalization;
using System.Numerics;
using Engine.Packages.NodeGraph;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Converts the scripts' AI trees into node graphs and lays them out, children in a column to the right of their
/// parent, each subtree as tall as its leaves. Making, saving and refreshing whole graphs is the editor's and
/// answers nothing here.
/// </summary>
[ScriptBound]
public static class AITreeGraphBuilder
{
    public static readonly Vector2 ORIGINAL_POS = new(-472f, -40f);
    public const float INTERVAL_WIDTH = 600f;
    public const float INTERVAL_HEIGHT = 150f;

    public static SimpleGraph? GenerateNodeGraph(ScriptTable? root) => null;

    public static void Clear() { }

    public static void RefreshRuntimeNode(object? nodeIdDic) { }

    /// <summary>One script node and its subtree as nodes of <paramref name="graph"/>, connected from <paramref name="parent"/>.</summary>
    [ScriptHidden]
    public static BothNode GenerateNode(NodeGraph graph, ScriptTable luaNode, BothNode? parent)
    {
        using var info = luaNode.GetField<ScriptTable>("m_NodeInfo");
        var node = CreateNodeByLuaData(graph, info);
        node.m_NodId = (int)luaNode.GetField("m_NodeId", 0L);
        node.Name = node.m_Title;
        if (parent is not null) ConnectNode(parent, node);
        var height = INTERVAL_HEIGHT;
        using var children = luaNode.GetField<ScriptTable>("m_Children");
        var count = children?.Length ?? 0;
        for (var i = 1; i <= count; i++)
        {
            using var child = children!.Get<ScriptTable>(i);
            if (child is null) continue;
            height += GenerateNode(graph, child, node).m_MaxHeight;
        }
        if (count == 1) height -= INTERVAL_HEIGHT;
        node.m_MaxHeight = height;
        return node;
    }

    [ScriptHidden]
    public static BothNode CreateNodeByLuaData(NodeGraph graph, ScriptTable? luaData)
    {
        var node = graph.AddNode<BothNode>();
        if (luaData is null) return node;
        node.m_Title = luaData.GetField("title", string.Empty) ?? string.Empty;
        node.m_NodeName = luaData.GetField("name", string.Empty) ?? string.Empty;
        using var properties = luaData.GetField<ScriptTable>("properties");
        if (properties is null) return node;
        foreach (var pair in properties.Pairs())
        {
            node.m_Properties.Add(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", pair.Key, Text(pair.Value)));
            (pair.Value as IDisposable)?.Dispose();
        }
        return node;
    }

    private static string Text(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    [ScriptHidden]
    public static void ConnectNode(GraphNode node1, GraphNode node2)
    {
        if (node1.GetOutputPort("m_Output") is { } output && node2.GetInputPort("m_Input") is { } input) output.Connect(input);
    }

    /// <summary>Places the subtree of <paramref name="parentNode"/>: its children stacked in a column to its right, centred on it.</summary>
    [ScriptHidden]
    public static void OrganizeView(SimpleNode parentNode)
    {
        if (parentNode.GetOutputPort("m_Output") is not { ConnectionCount: > 0 } output) return;
        var sum = 0f;
        foreach (var port in output.Connections) sum += (port.Node as SimpleNode)?.m_MaxHeight ?? 0f;
        var offset = -sum / 2f;
        foreach (var port in output.Connections)
        {
            if (port.Node is not SimpleNode child) continue;
            child.Position = new Vector2(parentNode.Position.X + INTERVAL_WIDTH, parentNode.Position.Y + offset + child.m_MaxHeight / 2f);
            OrganizeView(child);
            offset += child.m_MaxHeight;
        }
    }

    /// <summary>The depth of a script tree: a leaf is 1.</summary>
    public static int GetMaxLayer(ScriptTable? luaNode)
    {
        if (luaNode is null) return 0;
        using var children = luaNode.GetField<ScriptTable>("m_Children");
        var count = children?.Length ?? 0;
        var deepest = 0;
        for (var i = 1; i <= count; i++)
        {
            using var child = children!.Get<ScriptTable>(i);
            deepest = Math.Max(deepest, GetMaxLayer(child));
        }
        return 1 + deepest;
    }
}

/// <summary>
/// Lays out the combat triggers' graphs, children in a row below their parent; making, saving and refreshing
/// the graphs is the editor's and answers nothing here.
/// </summary>
[ScriptBound]
public static class TriggerGraphBuilder
{
    public static readonly Vector2 ORIGINAL_POS = new(-472f, -40f);
    public const float INTERVAL_WIDTH = 250f;
    public const float INTERVAL_HEIGHT = 200f;
    public const int LEVEL = 4;

    public static TriggerGraph? GenerateNodeGraph(ScriptTable? root) => null;
    public static BaseNode? GenerateNode(object? graph, ScriptTable? luaNode, object? parent) => null;
    public static TriggerNode? CreateTriggerNode(object? graph, ScriptTable? luaData, object? parent) => null;
    public static TriggerCondNode? CreateTriggerCondNode(object? graph, ScriptTable? luaData, object? parent) => null;
    public static TriggerActionNode? CreateTriggerActionNode(object? graph, ScriptTable? luaData, object? parent) => null;
    public static void Clear() { }
    public static void Save() { }
    public static void RefreshRuntimeNode(object? uid, ScriptTable? luaData) { }
    public static void RefreshTriggerNode(object? node, ScriptTable? luaData) { }
    public static void RefreshTriggerCondNode(object? node, ScriptTable? luaData) { }
    public static void RefreshTriggerActionNode(object? node, ScriptTable? luaData) { }

    [ScriptHidden]
    public static void ConnectNode(GraphNode node1, GraphNode node2) => AITreeGraphBuilder.ConnectNode(node1, node2);

    /// <summary>Places the subtree of <paramref name="parentNode"/>: its children in a row below it (level − 1 rows down), centred on it.</summary>
    [ScriptHidden]
    public static void OrganizeView(BaseNode parentNode, int level)
    {
        if (parentNode.GetOutputPort("m_Output") is not { ConnectionCount: > 0 } output) return;
        var sum = 0f;
        foreach (var port in output.Connections) sum += (port.Node as BaseNode)?.m_MaxWidth ?? 0f;
        var offset = -sum / 2f;
        foreach (var port in output.Connections)
        {
            if (port.Node is not BaseNode child) continue;
            child.Position = new Vector2(parentNode.Position.X + offset + child.m_MaxWidth / 2f, parentNode.Position.Y + INTERVAL_HEIGHT * (level - 1));
            OrganizeView(child, level - 1);
            offset += child.m_MaxWidth;
        }
    }
}
