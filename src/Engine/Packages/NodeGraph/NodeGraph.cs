using System.Numerics;
using System.Reflection;

namespace Engine.Packages.NodeGraph;

public enum PortDirection { Input, Output }

/// <summary>A named input or output of a node; its connections keep the order they were made in.</summary>
public sealed class NodePort
{
    private readonly List<NodePort> _connections = [];

    public NodePort(GraphNode node, string fieldName, PortDirection direction)
    {
        Node = node;
        FieldName = fieldName;
        Direction = direction;
    }

    public GraphNode Node { get; }
    public string FieldName { get; }
    public PortDirection Direction { get; }
    public IReadOnlyList<NodePort> Connections => _connections;
    public int ConnectionCount => _connections.Count;

    /// <summary>Connects this port to <paramref name="other"/> (both sides keep it); an output meets only an input, once.</summary>
    public bool Connect(NodePort other)
    {
        if (other == this || other.Direction == Direction || _connections.Contains(other)) return false;
        _connections.Add(other);
        other._connections.Add(this);
        return true;
    }

    public void ClearConnections()
    {
        foreach (var other in _connections) other._connections.Remove(this);
        _connections.Clear();
    }
}

/// <summary>Marks a string field of a node as one of its ports: the field names the port.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PortAttribute(PortDirection direction) : Attribute
{
    public PortDirection Direction { get; } = direction;
}

/// <summary>A node of a graph: a name, a position and the ports its marked fields declare.</summary>
public abstract class GraphNode
{
    private static readonly Dictionary<Type, (string Name, PortDirection Direction)[]> PortsByType = [];
    private readonly Dictionary<string, NodePort> _ports = new(StringComparer.Ordinal);

    protected GraphNode()
    {
        foreach (var (name, direction) in PortsOf(GetType())) _ports[name] = new NodePort(this, name, direction);
    }

    public string Name { get; set; } = string.Empty;
    public Vector2 Position { get; set; }
    public NodeGraph? Graph { get; internal set; }
    public IEnumerable<NodePort> Ports => _ports.Values;

    /// <summary>The port declared by the field <paramref name="fieldName"/>, or null.</summary>
    public NodePort? GetPort(string fieldName) => _ports.GetValueOrDefault(fieldName);

    public NodePort? GetInputPort(string fieldName) => GetPort(fieldName) is { Direction: PortDirection.Input } p ? p : null;
    public NodePort? GetOutputPort(string fieldName) => GetPort(fieldName) is { Direction: PortDirection.Output } p ? p : null;

    /// <summary>The package's own start of a node, run when it joins a graph.</summary>
    protected internal virtual void Init() { }

    /// <summary>The value a node gives on one of its outputs (none by default).</summary>
    public virtual object? GetValue(NodePort port) => null;

    private static (string, PortDirection)[] PortsOf(Type type)
    {
        lock (PortsByType)
        {
            if (PortsByType.TryGetValue(type, out var ports)) return ports;
            ports = [.. type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(f => (f.Name, f.GetCustomAttribute<PortAttribute>()))
                .Where(p => p.Item2 is not null)
                .Select(p => (p.Name, p.Item2!.Direction))];
            PortsByType[type] = ports;
            return ports;
        }
    }
}

/// <summary>A graph of nodes (no editor: it holds, connects and places them).</summary>
public class NodeGraph
{
    private readonly List<GraphNode> _nodes = [];

    public IReadOnlyList<GraphNode> Nodes => _nodes;

    public T AddNode<T>() where T : GraphNode, new()
    {
        var node = new T { Graph = this };
        _nodes.Add(node);
        node.Init();
        return node;
    }

    public void RemoveNode(GraphNode node)
    {
        if (!_nodes.Remove(node)) return;
        foreach (var port in node.Ports) port.ClearConnections();
        node.Graph = null;
    }

    public void Clear()
    {
        foreach (var node in _nodes.ToArray()) RemoveNode(node);
    }
}
