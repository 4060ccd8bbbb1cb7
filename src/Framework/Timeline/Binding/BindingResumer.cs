using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

public enum SceneObjBindingDataType
{
    /// <summary>The output binds the scene object itself.</summary>
    None = 0,
    /// <summary>The output binds the object's animator; its local transform is put back afterwards.</summary>
    TransformOnly = 1,
}

/// <summary>One output's binding: the name of the scene object to bind (empty: not bound) and how.</summary>
public struct SceneObjBindingData
{
    public string Path;
    public SceneObjBindingDataType Type;
}

/// <summary>What the binding recorded of one output: the object and its local transform.</summary>
public struct SceneObjBindingSnapShotData
{
    public EngineObject? BindingTarget;
    public object? BindingData;
}

/// <summary>A local position, rotation and scale.</summary>
public sealed class SceneObjBindingTransformData
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;
}

/// <summary>
/// Next to a director: when it wakes, binds the director's outputs, one authored entry each in output order, to the
/// active scene objects tagged "SceneObj" of the entries' names, and records the local transform of the objects whose
/// animators it binds; when it is destroyed (or asked to <see cref="Revert"/>) it puts those transforms back. It binds
/// once per life; with fewer entries than outputs it binds nothing (and says so) until <see cref="TryRetore"/>.
/// </summary>
public sealed class BindingResumer : Behaviour
{
    public static string SCENE_OBJ_NAME = "SceneObj";

    public SceneObjBindingData[]? sceneObjBindingData;
    [NotStored] public SceneObjBindingSnapShotData[]? snapShotDataList;

    protected override void OnCreated()
    {
        if (snapShotDataList is null) ResumeAndTakeSnapshot();
    }

    protected override void OnDestroyed() => Revert();

    /// <summary>Binds, when that has not happened yet.</summary>
    public void TryRetore()
    {
        if (snapShotDataList is null) ResumeAndTakeSnapshot();
    }

    public void ResumeAndTakeSnapshot()
    {
        var data = sceneObjBindingData;
        if (data is null || GetComponent<Director>() is not { } director) return;
        var outputs = director.Asset?.GetOutputTracks() ?? [];
        if (data.Length < outputs.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "BindingResumer '{0}': {1} bindings for {2} outputs of its timeline; nothing bound",
                SceneObject.Name, data.Length, outputs.Count));
            return;
        }
        var snapshots = new SceneObjBindingSnapShotData[data.Length];
        snapShotDataList = snapshots;
        for (var i = 0; i < outputs.Count; i++)
        {
            if (string.IsNullOrEmpty(data[i].Path)) continue;
            var obj = FindObject2(data[i].Path);
            if (obj is null) continue;
            if (data[i].Type == SceneObjBindingDataType.TransformOnly)
            {
                var t = obj.Transform;
                snapshots[i] = new SceneObjBindingSnapShotData
                {
                    BindingTarget = obj,
                    BindingData = new SceneObjBindingTransformData { position = t.LocalPosition, rotation = t.LocalRotation, scale = t.LocalScale },
                };
                director.SetGenericBinding(outputs[i], obj.GetComponent<Animator>());
            }
            else
            {
                director.SetGenericBinding(outputs[i], obj);
            }
        }
    }

    /// <summary>Puts the recorded local transforms back (again on every call).</summary>
    public void Revert()
    {
        var data = sceneObjBindingData;
        var snapshots = snapShotDataList;
        if (data is null || snapshots is null) return;
        for (var i = 0; i < data.Length && i < snapshots.Length; i++)
        {
            if (data[i].Type != SceneObjBindingDataType.TransformOnly) continue;
            if (snapshots[i].BindingTarget is not SceneObject { IsAlive: true } obj || snapshots[i].BindingData is not SceneObjBindingTransformData recorded) continue;
            var t = obj.Transform;
            t.LocalPosition = recorded.position;
            t.LocalRotation = recorded.rotation;
            t.LocalScale = recorded.scale;
        }
    }

    /// <summary>The first active object tagged "SceneObj" named <paramref name="name"/> in the order the scenes list them, or null (logged).</summary>
    public static SceneObject? FindObject2(string name)
    {
        var found = string.IsNullOrEmpty(name) ? null : SceneObject.FindWithTag(SCENE_OBJ_NAME, name);
        if (found is null) Log.Error(string.Format(CultureInfo.InvariantCulture, "请美术检查:找不到绑定 {0}", name));
        return found;
    }
}
