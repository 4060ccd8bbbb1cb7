using System.Collections;
using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// Copies a live object tree (a template kept in a screen, an item of a list): the same nodes, their node members,
/// and components of the same types with the members a prefab would store. References into the copied tree point
/// into the copy; other engine objects (sprites, fonts, materials) are shared; plain nested values (option lists,
/// authored listener lists) are copied. Function-valued members are left out: a callback belongs to its holder.
/// As with a prefab, members are set before any callback runs.
/// </summary>
public static class ObjectCopier
{
    private const int MaxNesting = 16;

    public static SceneObject? Copy(SceneObject? original, Transform? parent = null, bool worldPositionStays = false)
    {
        if (original is null || !original.IsAlive) return null;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneObject From, SceneObject To)>();
        var root = NewObject(original, null, map, pairs);
        root.SetActive(false);
        Build(original, root, map, pairs);

        var components = new List<(Component From, Component To)>();
        foreach (var (from, to) in pairs)
        {
            CopyNode(from.Transform, to.Transform, map);
            foreach (var c in from.Components)
            {
                if (!c.IsAlive || c is Transform) continue;
                Component made;
                try { made = to.AddComponent(c.GetType()); }
                catch (Exception e)
                {
                    Log.Error($"Copy of '{original.Name}': cannot add {c.GetType().Name} to '{to.Name}': {e.Message}");
                    continue;
                }
                map[c] = made;
                components.Add((c, made));
            }
        }
        foreach (var (from, to) in components)
        {
            foreach (var member in ComponentTypes.StoredMembers(from.GetType()).Values)
            {
                if (typeof(Delegate).IsAssignableFrom(member.Type)) continue;
                try { member.Set(to, Map(member.Get(from), member.Type, map, 0)); }
                catch (Exception e) when (e is ArgumentException or TargetInvocationException or InvalidOperationException or NullReferenceException)
                {
                    Log.Warning($"Copy of '{original.Name}': {from.GetType().Name}.{member.Name} on '{to.Name}' not copied: {e.Message}");
                }
            }
            if (from is Behaviour fb && to is Behaviour tb) tb.Enabled = fb.Enabled;
        }
        for (var i = 1; i < pairs.Count; i++) pairs[i].To.SetActive(pairs[i].From.ActiveSelf);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static SceneObject NewObject(SceneObject from, Transform? parent, Dictionary<object, object> map, List<(SceneObject, SceneObject)> pairs)
    {
        var node = (Transform)Activator.CreateInstance(from.Transform.GetType())!;
        var to = new SceneObject(from.Name, node, parent) { Layer = from.Layer, Tag = from.Tag };
        map[from] = to;
        map[from.Transform] = to.Transform;
        pairs.Add((from, to));
        return to;
    }

    private static void Build(SceneObject from, SceneObject to, Dictionary<object, object> map, List<(SceneObject, SceneObject)> pairs)
    {
        foreach (var child in from.Transform.Children)
        {
            var made = NewObject(child.SceneObject, to.Transform, map, pairs);
            Build(child.SceneObject, made, map, pairs);
        }
    }

    private static void CopyNode(Transform from, Transform to, Dictionary<object, object> map)
    {
        to.SetLocalPositionAndRotation(from.LocalPosition, from.LocalRotation);
        to.LocalScale = from.LocalScale;
        if (from.GetType() == typeof(Transform)) return;
        foreach (var member in ComponentTypes.StoredMembers(from.GetType()).Values)
        {
            if (member.Type != typeof(System.Numerics.Vector2)) continue;
            member.Set(to, member.Get(from));
        }
        // The pivot and anchors moved the local position; the original's wins.
        to.LocalPosition = from.LocalPosition;
    }

    private static object? Map(object? value, Type declared, Dictionary<object, object> map, int depth)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (type.IsValueType || value is string || value is EngineObject || value is Delegate || depth > MaxNesting) return value;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(Map(array.GetValue(i), element, map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) copy.Add(Map(item, element, map, depth + 1));
            return copy;
        }
        // A plain value of the engine's or the framework's own: a new one with its members copied.
        if (!IsPlain(type)) return value;
        var obj = Activator.CreateInstance(type)!;
        foreach (var member in StoredMember.DiscoverPlain(type).Values)
        {
            if (typeof(Delegate).IsAssignableFrom(member.Type)) continue;
            member.Set(obj, Map(member.Get(value), member.Type, map, depth + 1));
        }
        return obj;
    }

    private static bool IsPlain(Type t)
        => !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null && t.Assembly != typeof(object).Assembly;
}
