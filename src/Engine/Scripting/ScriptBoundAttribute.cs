namespace Engine.Scripting;

/// <summary>
/// Marks a framework class, struct or enum whose public members the scripts may call. The binding exposes
/// it when <see cref="ScriptBindings.AddMarked"/> scans its assembly; members carrying
/// <see cref="ScriptHiddenAttribute"/> stay out of reach.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class ScriptBoundAttribute : Attribute;

/// <summary>Keeps one public member of a bound type out of the scripts' reach.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute;
