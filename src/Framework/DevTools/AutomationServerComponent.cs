namespace GameFramework;

/// <summary>The automation server's component on the host object. It listens once the developer tools are built.</summary>
public class AutomationServerComponent : Engine.Behaviour;
