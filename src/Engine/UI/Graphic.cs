using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Lets a component refuse a pointer hit at a point on its object (or below it).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// A drawn element of a canvas: a colour, a material and a vertex list built by <see cref="OnPopulateMesh"/> in
/// the rect node's local space, then passed through the mesh modifiers on the object. The list is rebuilt only
/// when marked dirty.
/// </summary>
public abstract class Graphic : Behaviour, IRectChangedListener
{
    private static readonly List<IMeshModifier> ModifierScratch = new(4);

    private Color _color = Color.White;
    private Material? _material;
    private bool _verticesDirty = true;
    private readonly VertexHelper _vertexHelper = new();
    internal int Depth;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether masks and clip rectangles above apply to it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The material drawn with; the default interface material when none is set.</summary>
    public Material Material
    {
        get => _material ?? UIMaterials.Default;
        set
        {
            _material = value;
            SetMaterialDirty();
        }
    }

    public Material? CustomMaterial => _material;

    /// <summary>The texture drawn (white when none).</summary>
    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The built vertex list, after the mesh modifiers (valid after <see cref="Rebuild"/>).</summary>
    public VertexHelper Vertices => _vertexHelper;

    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>Incremented whenever the material or texture changes, so batches notice.</summary>
    public int MaterialVersion { get; private set; }

    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public virtual void SetMaterialDirty() => MaterialVersion++;

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    void IRectChangedListener.OnRectChanged() => OnRectTransformDimensionsChange();

    protected virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected override void OnEnabled() => SetAllDirty();

    /// <summary>Builds the vertex list now when it is dirty.</summary>
    public void Rebuild()
    {
        if (!_verticesDirty) return;
        _verticesDirty = false;
        _vertexHelper.Clear();
        OnPopulateMesh(_vertexHelper);
        ModifierScratch.Clear();
        SceneObject.GetComponents(ModifierScratch);
        foreach (var m in ModifierScratch)
        {
            if (m is Behaviour { IsActiveAndEnabled: false }) continue;
            m.ModifyMesh(_vertexHelper);
        }
        ModifierScratch.Clear();
    }

    /// <summary>Builds the default mesh: one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.Min, r.Max, _color.ToColor32(), Vector2.Zero, Vector2.One);
    }

    public Rect GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    /// <summary>Whether a screen point hits this graphic (active, inside the rectangle, filters agree).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsAlive) continue;
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.BlocksRaycasts) return false;
                }
                else if (c is ICanvasRaycastFilter filter && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
            }
            if (obj.GetComponent<CanvasGroup>() is { IgnoreParentGroups: true, IsActiveAndEnabled: true }) break;
        }
        return true;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => Packages.Tween.Tweens.To(this, () => Color.A, a => Color = Color.WithAlpha(a), alpha, duration).SetUnscaledTime(ignoreTimeScale);
}

/// <summary>Materials of the interface draw path.</summary>
public static class UIMaterials
{
    public const string DefaultShaderName = "UI/Default";
    public const string ClipKeyword = "_UI_CLIP_RECT";
    public static readonly int ClipRectId = Shader.PropertyToID("_ClipRect");
    public static readonly int MatrixId = Shader.PropertyToID("_UIMatrixVP");

    private static Material? _default;

    public static Material Default
    {
        get
        {
            if (_default is null || !_default.IsAlive)
                _default = new Material(UIShader.Get(), "UI Default");
            return _default;
        }
    }
}
