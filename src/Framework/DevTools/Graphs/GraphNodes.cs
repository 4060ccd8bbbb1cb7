using Engine.Packages.NodeGraph;

namespace GameFramework;

/// <summary>An AI tree as a node graph.</summary>
public sealed class SimpleGraph : NodeGraph { }

/// <summary>A node of an AI tree: its id, title, name, properties and the height its subtree takes in the layout.</summary>
public class SimpleNode : GraphNode
{
    public int m_NodId;
    public string m_Title = string.Empty;
    public float m_MaxHeight;
    public string m_NodeName = string.Empty;
    public List<string> m_Properties = [];
}

public class InputNode : SimpleNode
{
    [Port(PortDirection.Input)] public string m_Input = string.Empty;

    protected override void Init() => base.Init();
    public override object? GetValue(NodePort port) => null;
}

public class OutputNode : SimpleNode
{
    [Port(PortDirection.Output)] public string m_Output = string.Empty;

    protected override void Init() => base.Init();
    public override object? GetValue(NodePort port) => null;
}

public class BothNode : SimpleNode
{
    [Port(PortDirection.Input)] public string m_Input = string.Empty;
    [Port(PortDirection.Output)] public string m_Output = string.Empty;

    protected override void Init() => base.Init();
    public override object? GetValue(NodePort port) => null;
}

/// <summary>Combat triggers with their conditions and actions as a node graph.</summary>
public sealed class TriggerGraph : NodeGraph { }

public class BaseNode : GraphNode
{
    public int m_NodId;
    public float m_MaxHeight;
    public float m_MaxWidth;
    [Port(PortDirection.Input)] public string m_Input = string.Empty;
    [Port(PortDirection.Output)] public string m_Output = string.Empty;

    protected override void Init() => base.Init();
    public override object? GetValue(NodePort port) => null;
}

public sealed class TriggerNode : BaseNode
{
    public string m_TriggerId = string.Empty;
    public bool m_IsActive;
    public bool m_IsTrigger;
}

public sealed class TriggerCondNode : BaseNode
{
    public string m_TriggerCond = string.Empty;
    public List<string> m_Properties = [];
    public bool m_IsTrigger;
}

public sealed class TriggerActionNode : BaseNode
{
    public string m_TriggerAction = string.Empty;
    public List<string> m_Properties = [];
    public bool m_DoAction;
}

/// <summary>An editor property attribute of the graph views (no members).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AdvancedNodeAttribute : Attribute { }
