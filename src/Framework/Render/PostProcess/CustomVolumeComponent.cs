using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The base of the game's post-process effects. The scripts push values by number (through the shader facade);
/// each effect overrides the writes it understands and every other call does nothing. A write switches the
/// parameter's override on unless the effect says otherwise. Drawing goes through one material of the effect's
/// program, made on first use; a missing program logs once and the effect passes the picture through.
/// </summary>
public abstract class CustomVolumeComponent : VolumeComponent
{
    private Material? _material;
    private bool _missingLogged;

    public virtual void UpdateInt(int i, int type) { }
    public virtual void UpdateFloat(float f1, int type) { }
    public virtual void UpdateVector2(float f1, float f2, int type) { }
    public virtual void UpdateVector3(float f1, float f2, float f3, int type) { }
    public virtual void UpdateVector4(float f1, float f2, float f3, float f4, int type) { }
    public virtual void UpdateVector5(float f1, float f2, float f3, float f4, float f5, int type) { }
    public virtual void UpdateVector6(float f1, float f2, float f3, float f4, float f5, float f6, int type) { }
    public virtual void UpdateVector7(float f1, float f2, float f3, float f4, float f5, float f6, float f7, int type) { }
    public virtual void UpdateVector8(float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, int type) { }
    public virtual void UpdateVector9(float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, float f9, int type) { }
    public virtual void UpdateVector12(float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, float f9, float f10, float f11, float f12, int type) { }
    public virtual void SetMainTexture(Texture? texture) { }
    public virtual void SetMaskTexture(Texture? texture) { }
    public virtual void SetActive(bool value) { }

    /// <summary>The name of the effect's program ("Hidden/Post/…").</summary>
    protected abstract string ShaderName { get; }

    /// <summary>The effect's material, or null (logged once) when its program is not loaded.</summary>
    protected Material? EffectMaterial
    {
        get
        {
            if (_material is not null && _material.IsAlive) return _material;
            var shader = Shader.Find(ShaderName);
            if (shader is null)
            {
                if (!_missingLogged) Log.Error($"Post effect {GetType().Name}: the program {ShaderName} is not loaded; the picture passes through");
                _missingLogged = true;
                return null;
            }
            return _material = new Material(shader, GetType().Name);
        }
    }

    public override void Render(RenderContext context, Texture source, RenderTexture? destination)
    {
        var material = EffectMaterial;
        if (material is null)
        {
            context.Blit(source, destination);
            return;
        }
        SetProperties(material);
        context.Blit(source, destination, material);
    }

    /// <summary>Writes the resolved values into the material before the blit.</summary>
    protected virtual void SetProperties(Material material) { }
}
