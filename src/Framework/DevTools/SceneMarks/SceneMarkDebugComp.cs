using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Colours and shapes a marker object: the mesh renderers among its descendants and the first area mesh among them.
/// Shape calls do nothing on an object without an area mesh.
/// </summary>
public sealed class SceneMarkDebugComp : Behaviour
{
    public const string ColorProperty = "_Color";

    private readonly List<MeshRenderer> _renderers = [];

    private DrawEffectAreaMesh? Area => SceneObject.GetComponentInChildren<DrawEffectAreaMesh>(true);

    public void SetMat(Shader? shader)
    {
        if (shader is null) return;
        var material = new Material(shader, "SceneMark");
        SceneObject.GetComponentsInChildren(true, _renderers);
        foreach (var r in _renderers) r.SharedMaterial = material;
    }

    /// <summary>Each renderer's own material copy takes the colour, so marks from one template keep their own colours.</summary>
    public void SetColor(Color color)
    {
        SceneObject.GetComponentsInChildren(true, _renderers);
        foreach (var r in _renderers) r.Material?.SetColor(ColorProperty, color);
    }

    public void SetRadius(float r) => SetRadius(r, 0.05f, 360f, 120);

    public void SetRadius(float val, float _intervalRadius, float _angledegree, int _segments)
    {
        var area = Area;
        if (area is null) return;
        area.drawType = TriggerAreaType.CIRCLE;
        area.SetRadius(val, _intervalRadius, _angledegree, _segments, 0f, 0f);
    }

    public void SetRect(float w, float h)
    {
        var area = Area;
        if (area is null) return;
        area.drawType = TriggerAreaType.RECTANGLE;
        area.SetRectParam(w, h);
    }

    /// <summary>The area object's local turn about up, keeping this object's world x and z angles.</summary>
    public void SetRotateY(float angleY)
    {
        var area = Area;
        if (area is null) return;
        var euler = Transform.EulerAngles;
        area.Transform.LocalRotation = MathEx.Euler(euler.X, angleY, euler.Z);
    }

    public void SetEffectAreaType(TriggerAreaType type) => Area?.SetEffectAreaType(type);
}
