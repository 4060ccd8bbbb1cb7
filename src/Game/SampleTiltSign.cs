using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// A sign hung over the stand's front row that slides with the device's tilt (up to a unit either way along the
/// row for 0.15 of tilt) and goes back home after ten still seconds. A desktop has no motion sensor: it moves only
/// when the sensor's stand-in is fed (the drive's tilt step).
/// </summary>
internal static class SampleTiltSign
{
    public const string Name = "TiltSign";
    public static readonly Color SignColor = new(1f, 0.1f, 0.8f, 1f);

    public static void Build()
    {
        var holder = new SceneObject(Name + "Holder");
        holder.Transform.Position = SampleCrowd.StandCentre + Vector3.Transform(new Vector3(0f, 1.9f, 0.7f), MathEx.Euler(0f, 225f, 0f));
        holder.Transform.Rotation = MathEx.Euler(0f, 225f, 0f);
        var sign = new SceneObject(Name);
        sign.Transform.SetParent(holder.Transform, false);
        sign.Transform.LocalScale = new Vector3(1.2f, 0.45f, 1f);
        sign.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateQuad(1f);
        var material = new Material(Shader.Find("Engine/Unlit"), Name) { Color = SignColor };
        material.SetInt("_Cull", (int)CullMode.Off);
        sign.AddComponent<MeshRenderer>().SharedMaterial = material;
        var tilt = sign.AddComponent<GravityAnimation>();
        (tilt.m_MinX, tilt.m_MaxX, tilt.m_MinY, tilt.m_MaxY) = (-1f, 1f, 0f, 0f);
    }
}
