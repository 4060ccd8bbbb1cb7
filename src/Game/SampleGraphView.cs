/*
 * Turns the AI tree that a script returns into a node graph and draws it as an overlay. A key
 * release in OnFrame calls Show or Hide, with a non-null Graph serving as the visible state. Show
 * runs the script, builds and lays out the graph, then has Fit turn graph positions into the
 * screen-space boxes and links that OnGui only reads. OnGui is reached through the Gui
 * registration, which follows the component's enabled state.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Packages.NodeGraph;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using GameFramework;

namespace GameApp;

/// <summary>
/// Keypad2: the sample's AI tree (sample/aitree) converted into a node graph, laid out by the AI tree builder and
/// drawn over the scene as boxes (title and kind) joined by links, fitted to the screen; the key again hides it.
/// </summary>
internal sealed class SampleGraphView : Behaviour, IGuiClient
{
    public const KeyCode ToggleKey = KeyCode.Keypad2;
    private static readonly Vector2 BoxSize = new(150f, 40f);
    private static readonly Color Box = new(0.12f, 0.16f, 0.3f, 0.92f);
    private static readonly Color Link = new(1f, 0.85f, 0.3f, 1f);
    private static readonly GuiStyle Title = new() { FontSize = 16 };
    private static readonly GuiStyle Kind = new() { FontSize = 13, TextColor = new Color(0.7f, 0.85f, 1f, 1f) };

    /// <summary>
    /// Screen positions worked out once per Show; a change of screen size takes effect only when
    /// the view is shown again.
    /// </summary>
    private readonly List<(SimpleNode Node, Vector2 At)> _placed = [];
    private readonly List<(Vector2 From, Vector2 To)> _links = [];

    public SimpleGraph? Graph { get; private set; }
    public bool Showing => Graph is not null;

    protected override void OnEnabled() => Gui.Register(this);
    protected override void OnDisabled() => Gui.Unregister(this);

    protected override void OnFrame()
    {
        if (!Input.GetKeyUp(ToggleKey)) return;
        if (Showing) Hide();
        else Show();
    }

    public void Hide()
    {
        Graph = null;
        _placed.Clear();
        _links.Clear();
        Log.Info("AI tree view off");
    }

    public void Show()
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed) return;
        object?[]? result;
        try { result = env.DoString("return require('sample/aitree').Tree()", "aitree"); }
        catch (ScriptException e)
        {
            Log.Error("AI tree view: " + e.Message);
            return;
        }
        // Anything but a table as the first result leaves the view as it was.
        if (result is not [ScriptTable tree, ..]) return;
        // The table is disposed on leaving this block, so all reading of it by the builder has to
        // happen inside.
        using (tree)
        {
            var graph = new SimpleGraph();
            var root = AITreeGraphBuilder.GenerateNode(graph, tree, null);
            root.Position = AITreeGraphBuilder.ORIGINAL_POS;
            AITreeGraphBuilder.OrganizeView(root);
            Graph = graph;
            Fit(graph);
        }
        Log.Info($"AI tree view on: {Graph.Nodes.Count} nodes, {_links.Count} links");
    }

    /// <summary>Graph positions to screen places: the whole tree inside the screen's middle, keeping its shape.</summary>
    private void Fit(SimpleGraph graph)
    {
        _placed.Clear();
        _links.Clear();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var node in graph.Nodes)
        {
            min = Vector2.Min(min, node.Position);
            max = Vector2.Max(max, node.Position);
        }
        // Positions are top-left corners, so one box size is held back. At 1920x1080 the area is
        // 1386x716 from origin (192, 162), and the rightmost box ends at 1728, 90% of the width.
        var area = new Vector2(Screen.Width * 0.8f - BoxSize.X, Screen.Height * 0.7f - BoxSize.Y);
        // At least 1 per axis, so a single node or a straight row does not divide by zero.
        var span = Vector2.Max(max - min, Vector2.One);
        var scale = MathF.Min(area.X / span.X, area.Y / span.Y);
        var origin = new Vector2(Screen.Width * 0.1f, Screen.Height * 0.15f);
        // Filled for every node before links are made, since a link may lead to a node later in
        // the list.
        var at = new Dictionary<GraphNode, Vector2>();
        foreach (var node in graph.Nodes)
        {
            var p = origin + (node.Position - min) * scale;
            at[node] = p;
            if (node is SimpleNode simple) _placed.Add((simple, p));
        }
        foreach (var node in graph.Nodes)
            foreach (var port in node.GetOutputPort("m_Output")?.Connections ?? [])
                _links.Add((at[node] + new Vector2(BoxSize.X, BoxSize.Y / 2f), at[port.Node] + new Vector2(0f, BoxSize.Y / 2f)));
    }

    public void OnGui()
    {
        if (Graph is null) return;
        foreach (var (from, to) in _links)
        {
            var d = to - from;
            // The bar is drawn level and turned about its start: an offset of (100, 100) gives 45
            // degrees and length 141.4. Without the reset, later drawing would stay turned.
            Gui.RotateAroundPivot(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, from);
            Gui.DrawRect(new Rect(from.X, from.Y - 1.5f, d.Length(), 3f), Link);
            Gui.ResetRotation();
        }
        foreach (var (node, at) in _placed)
        {
            Gui.DrawRect(new Rect(at, BoxSize), Box);
            Gui.Label(new Rect(at.X + 8f, at.Y + 3f, BoxSize.X, 20f), node.m_Title, Title);
            Gui.Label(new Rect(at.X + 8f, at.Y + 22f, BoxSize.X, 16f), node.m_NodeName, Kind);
        }
    }
}
