using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// One effect of a volume profile: its parameters (every public field or property of a
/// <see cref="VolumeParameter"/> type, in declaration order) and its active switch. An effect that changes the
/// picture says so in <see cref="IsDrawn"/> and draws itself in <see cref="Render"/>; the post pass runs the drawn
/// effects of a camera's stack in <see cref="RenderOrder"/>.
/// </summary>
public abstract class VolumeComponent
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Members = new();
    private readonly VolumeParameter[] _parameters;

    protected VolumeComponent() => _parameters = CollectParameters(this);

    /// <summary>An inactive effect takes no part in any camera's blend.</summary>
    public bool Active { get; set; } = true;

    public IReadOnlyList<VolumeParameter> Parameters => _parameters;

    internal VolumeParameter[] ParameterArray => _parameters;

    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in _parameters) p.OverrideState = state;
    }

    /// <summary>Place in the post pass's chain: lower first, ties by type name.</summary>
    public virtual int RenderOrder => 0;

    /// <summary>Whether the effect, as resolved in a camera's stack, changes the picture.</summary>
    public virtual bool IsDrawn => false;

    /// <summary>Whether its drawing reads the scene depth (the global "_CameraDepthTexture").</summary>
    public virtual bool NeedsDepth => false;

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/> (null: the camera's final target) through
    /// <paramref name="context"/>'s blits. Temporaries it takes it gives back before returning.
    /// </summary>
    public virtual void Render(RenderContext context, Texture source, RenderTexture? destination) => context.Blit(source, destination);

    /// <summary>A copy of the effect: same kind, values, overrides and active switch.</summary>
    public VolumeComponent Clone()
    {
        var copy = (VolumeComponent)Activator.CreateInstance(GetType())!;
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Takes the values, overrides and active switch of an effect of the same kind.</summary>
    public void CopyFrom(VolumeComponent other)
    {
        if (other.GetType() != GetType()) return;
        Active = other.Active;
        for (var i = 0; i < _parameters.Length; i++)
        {
            _parameters[i].SetValueFrom(other._parameters[i]);
            _parameters[i].OverrideState = other._parameters[i].OverrideState;
        }
    }

    private static VolumeParameter[] CollectParameters(VolumeComponent component)
    {
        var members = Members.GetOrAdd(component.GetType(), static t =>
        {
            var list = new List<(int Order, MemberInfo Member)>();
            // Base classes first, each class's members in declaration order.
            var chain = new List<Type>();
            for (var c = t; c is not null && c != typeof(VolumeComponent); c = c.BaseType) chain.Insert(0, c);
            foreach (var c in chain)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                foreach (var f in c.GetFields(flags))
                    if (typeof(VolumeParameter).IsAssignableFrom(f.FieldType)) list.Add((f.MetadataToken, f));
                foreach (var p in c.GetProperties(flags))
                    if (typeof(VolumeParameter).IsAssignableFrom(p.PropertyType) && p.GetIndexParameters().Length == 0 && p.CanRead) list.Add((p.MetadataToken, p));
            }
            return [.. list.Select(x => x.Member)];
        });
        var result = new VolumeParameter[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            var value = members[i] switch
            {
                FieldInfo f => f.GetValue(component),
                PropertyInfo p => p.GetValue(component),
                _ => null,
            };
            result[i] = value as VolumeParameter
                ?? throw new InvalidOperationException($"{component.GetType().Name}.{members[i].Name} is not set when the effect is made");
        }
        return result;
    }
}
