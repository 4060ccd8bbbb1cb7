using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace GameApp;

/// <summary>
/// The sample level's post-process object: the scene volume, the height fog (the scene's own setting; the engine fog
/// below it is what the lowest quality tier shows) and the tag map of its props, registered by <see cref="ActiveVolume"/>.
/// </summary>
internal static class SamplePost
{
    public const string ObjectName = "ScenePostProcess";
    public const string LevelName = "Level";
    /// <summary>The tag of the props the scripts flash and dissolve.</summary>
    public const string PropsTag = "Props";

    public static void Build(SceneObject sun, SceneObject[] props)
    {
        // Under an always active parent, so the scripts find it again while it is switched off.
        var level = new SceneObject(LevelName);
        var post = new SceneObject(ObjectName);
        post.Transform.SetParent(level.Transform, false);
        post.AddComponent<Volume>();
        var fog = post.AddComponent<HeightFogVolume>();
        fog.m_HeightFogSetting = new HeightFogSetting
        {
            Name = "SampleFog",
            fogColor = SampleScene.Sky,
            // Dense past the distance mask, which then rises from 14 to 40 metres: the engine fog the scene had,
            // thinning a little with height.
            fogDensity = 10f,
            expFogDistanceFallof = 10f,
            fogStartDistance = 14f,
            fogEndDistance = 40f,
            fogDistanceFallof = 1f,
            fogHeightStart = -2f,
            fogHeightEnd = 30f,
            fogHeightFalloff = 0.01f,
            sunColor = new Color(1f, 0.9f, 0.7f, 1f),
            directionalInstensity = 0f,
            directionalFalloff = 1f,
            customDirectionalLightDirection = sun.Transform.Forward,
            skyboxFogFill = 1f,
            buildInFogColor = SampleScene.Sky,
            buildInFogMode = FogMode.Linear,
            buildInFogStart = 14f,
            buildInFogEnd = 40f,
        };
        var tags = post.AddComponent<TriggerControlObj>();
        foreach (var prop in props) tags.AddToTag(PropsTag, prop);
        post.AddComponent<ActiveVolume>();
    }

    /// <summary>The picture positions of the tagged props and of the untagged centre sphere, for the driven run's checks.</summary>
    public static IEnumerable<(string Name, Vector3 Position)> Marks()
    {
        foreach (var name in (string[])["Cube", "Column", "Ball", "Centre"])
            if (SceneObject.Find(name) is { } obj) yield return (name, obj.Transform.Position);
    }
}
