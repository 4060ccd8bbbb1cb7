/*
 * Lets callers order, parent, activate and place a scene object without reaching for its Transform
 * themselves. Nearly all methods forward to that Transform; the activity ones use the object's own
 * flag. Sibling and parent changes skip null and destroyed objects through EngineObject.IsNull,
 * while the other setters test only the reference. Getters have no neutral result for null, so
 * they throw.
 */
using Engine;

namespace GameFramework;

/// <summary>
/// Scene-object helpers for the scripts; the transform operations act on the object's node. Null-safe
/// where they change something; getters need an object.
/// </summary>
[Engine.Scripting.ScriptBound]
public static partial class GameObjectExtendMethod
{
    public static void SetAsFirstSibling(this SceneObject? go)
    {
        // IsNull is also true for a destroyed object, whose reference is not null.
        if (!EngineObject.IsNull(go)) go!.Transform.SetAsFirstSibling();
    }

    public static void SetAsLastSibling(this SceneObject? go)
    {
        if (!EngineObject.IsNull(go)) go!.Transform.SetAsLastSibling();
    }

    /// <summary>Parents under <paramref name="parent"/> (null: the scene root), keeping the world pose.</summary>
    public static void SetParent(this SceneObject? go, Transform? parent) => go.SetParent(parent, true);

    public static void SetParent(this SceneObject? go, Transform? parent, bool worldPositionStays)
    {
        if (!EngineObject.IsNull(go)) go!.Transform.SetParent(parent, worldPositionStays);
    }

    public static void SetParent(this SceneObject? go, SceneObject? parent) => go.SetParent(parent, true);

    /// <summary>
    /// A null parent object becomes a null Transform, so the node moves to the scene root instead
    /// of staying where it is.
    /// </summary>
    public static void SetParent(this SceneObject? go, SceneObject? parent, bool worldPositionStays)
        => go.SetParent(parent?.Transform, worldPositionStays);

    /// <summary>Sets the activity only when the object's own active flag differs.</summary>
    public static void SetActiveX(this SceneObject? go, bool value)
    {
        // ActiveSelf ignores the ancestors: an object whose own flag is true under an inactive
        // parent gets no SetActive(true) call, though it is not active in the scene.
        if (go is not null && go.ActiveSelf != value) go.SetActive(value);
    }

    public static void SetActiveTrue(this SceneObject? go) => go.SetActiveX(true);

    public static void SetActiveFalse(this SceneObject? go) => go.SetActiveX(false);

    /// <summary>
    /// Reads the flag directly, so a null object throws NullReferenceException, unlike the getters
    /// that go through Need.
    /// </summary>
    public static bool IsActiveSelf(this SceneObject go) => go.ActiveSelf;

    /// <summary>
    /// The same flag as a number: 1 for active, 0 for inactive.
    /// </summary>
    public static int IsActiveSelfInt(this SceneObject go) => go.ActiveSelf ? 1 : 0;

    public static int ChildCount(this SceneObject go) => go.Transform.ChildCount;

    /// <summary>
    /// With a null object the whole call is skipped, and nothing tells the caller.
    /// </summary>
    public static void SetPosition(this SceneObject? go, float x, float y, float z) => go?.Transform.SetPosition(x, y, z);

    public static void SetLocalPosition(this SceneObject? go, float x, float y, float z) => go?.Transform.SetLocalPosition(x, y, z);

    public static void SetLocalScale(this SceneObject? go, float x, float y, float z) => go?.Transform.SetLocalScale(x, y, z);

    public static void SetLocalEulerAngles(this SceneObject? go, float x, float y, float z) => go?.Transform.SetLocalEulerAngles(x, y, z);

    /// <summary>
    /// The out values must be assigned before a normal return, so null cannot just be skipped here
    /// as in the setters; Need throws before the Transform is read.
    /// </summary>
    public static void GetLocalPosition(this SceneObject go, out float x, out float y, out float z)
        => Need(go).Transform.GetLocalPosition(out x, out y, out z);

    public static void GetLocalScale(this SceneObject go, out float x, out float y, out float z)
        => Need(go).Transform.GetLocalScale(out x, out y, out z);

    public static void GetLocalEulerAngles(this SceneObject go, out float x, out float y, out float z)
        => Need(go).Transform.GetLocalEulerAngles(out x, out y, out z);

    public static void SetDefaultPosition(this SceneObject? go) => go?.Transform.SetDefaultPosition();

    public static void SetDefaultLocalPosition(this SceneObject? go) => go?.Transform.SetDefaultLocalPosition();

    public static void SetDefaultLocalScale(this SceneObject? go) => go?.Transform.SetDefaultLocalScale();

    public static void SetDefaultLocalEulerAngles(this SceneObject? go) => go?.Transform.SetDefaultLocalEulerAngles();

    public static void SetDefaultLocalProperty(this SceneObject? go) => go?.Transform.SetDefaultLocalProperty();

    /// <summary>
    /// Resets position and scale only; the local rotation stays as it was.
    /// </summary>
    public static void SetDefaultLocalPositionAndLocalScale(this SceneObject? go)
    {
        if (go is null) return;
        go.Transform.SetDefaultLocalPosition();
        go.Transform.SetDefaultLocalScale();
    }

    /// <summary>
    /// Resets position and rotation only; the local scale stays, which matters for nodes scaled on
    /// purpose.
    /// </summary>
    public static void SetDefaultLocalPositionAndLocalEulerAngles(this SceneObject? go)
    {
        if (go is null) return;
        go.Transform.SetDefaultLocalPosition();
        go.Transform.SetDefaultLocalEulerAngles();
    }

    /// <summary>
    /// Resets scale and rotation only, so the node keeps its place under its parent.
    /// </summary>
    public static void SetDefaultLocalScaleAndLocalEulerAngles(this SceneObject? go)
    {
        if (go is null) return;
        go.Transform.SetDefaultLocalScale();
        go.Transform.SetDefaultLocalEulerAngles();
    }

    /// <summary>The Y Euler angle, in degrees, of the node's world rotation.</summary>
    public static float GetAnglesY(this SceneObject go) => Need(go).Transform.EulerAngles.Y;

    /// <summary>
    /// Turns a null object into an ArgumentNullException naming "go", the parameter name its
    /// callers share. It tests only the reference, so a destroyed object passes through.
    /// </summary>
    private static SceneObject Need(SceneObject? go) => go ?? throw new ArgumentNullException(nameof(go));
}
