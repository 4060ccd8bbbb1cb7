namespace Engine.Timeline;

/// <summary>A table of named references to scene things (a director's), through which clips reach the scene they play in.</summary>
public interface IExposedPropertyTable
{
    object? GetReferenceValue(string name, out bool valid);
    void SetReferenceValue(string name, object? value);
    void ClearReferenceValue(string name);
}

/// <summary>
/// A reference a clip holds by name, resolved through the graph's table when the clip's playable is made. A value
/// of another kind than <typeparamref name="T"/> is taken by what it is: a scene object gives its component (or its
/// node), a component its scene object.
/// </summary>
public struct ExposedReference<T> where T : class
{
    public string Name;
    public T? DefaultValue;

    public ExposedReference(string name) : this() => Name = name ?? string.Empty;

    public readonly T? Resolve(IExposedPropertyTable? resolver)
    {
        if (resolver is null || string.IsNullOrEmpty(Name)) return DefaultValue;
        var value = resolver.GetReferenceValue(Name, out var valid);
        return valid ? ExposedValues.As<T>(value) : DefaultValue;
    }

    public override readonly string ToString() => Name ?? string.Empty;
}

internal static class ExposedValues
{
    /// <summary>The value as a <typeparamref name="T"/>: itself, the component of that kind on a scene object, or a component's object.</summary>
    public static T? As<T>(object? value) where T : class => (T?)As(value, typeof(T));

    public static object? As(object? value, Type type)
    {
        if (value is null) return null;
        if (value is EngineObject { IsAlive: false }) return null;
        if (type.IsInstanceOfType(value)) return value;
        if (value is SceneObject obj)
        {
            if (type == typeof(Transform)) return obj.Transform;
            if (typeof(Component).IsAssignableFrom(type)) return obj.GetComponent(type);
            return null;
        }
        if (value is Component c)
        {
            if (type == typeof(SceneObject)) return c.SceneObject;
            if (typeof(Component).IsAssignableFrom(type)) return c.SceneObject.GetComponent(type);
        }
        return null;
    }
}

/// <summary>A stored entry of a director's reference table: a name and the scene object it stands for.</summary>
public sealed class DirectorReference
{
    public string Name { get; set; } = string.Empty;
    public SceneObject? Target { get; set; }
}

/// <summary>A stored binding of a director: a track by name and the scene object its output binds to.</summary>
public sealed class DirectorBinding
{
    public string Track { get; set; } = string.Empty;
    public SceneObject? Target { get; set; }
}
