/*
 * Moves position, rotation and scale between a Transform and separate floats, and searches or
 * names nodes in the hierarchy. A getter passes its node through Need, which throws on null, and
 * hands the vector it reads to Split, which fills the three out values. A setter tests for null
 * itself and assigns a whole vector; those for one or two axes read the current local position
 * first. GetAttachPoint searches downwards through the recursive FindActive, while GetNodePath
 * climbs the Parent links.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace GameFramework;

/// <summary>
/// Node helpers for the scripts, which pass and receive plain numbers instead of vectors (out values come
/// back to a script as extra results). Setters do nothing on a null node; getters need a node.
/// </summary>
[Engine.Scripting.ScriptBound]
public static partial class TransformExtendMethod
{
    public static void SetPosition(this Transform? tra, float x, float y, float z)
    {
        if (tra is not null) tra.Position = new Vector3(x, y, z);
    }

    /// <summary>
    /// Need runs before the property is read, so a null node ends in an ArgumentNullException and
    /// the caller's three variables stay unassigned.
    /// </summary>
    public static void GetPosition(this Transform tra, out float x, out float y, out float z)
        => Split(Need(tra).Position, out x, out y, out z);

    public static void SetLocalPosition(this Transform? tra, float x, float y, float z)
    {
        if (tra is not null) tra.LocalPosition = new Vector3(x, y, z);
    }

    public static void GetLocalPosition(this Transform tra, out float x, out float y, out float z)
        => Split(Need(tra).LocalPosition, out x, out y, out z);

    public static void SetLocalPositionX(this Transform? tra, float x)
    {
        // The with expression copies the current vector and replaces X only; assigning the copy
        // back is what moves the node. With x = 9, (1, 2, 3) becomes (9, 2, 3).
        if (tra is not null) tra.LocalPosition = tra.LocalPosition with { X = x };
    }

    public static void SetLocalPositionY(this Transform? tra, float y)
    {
        if (tra is not null) tra.LocalPosition = tra.LocalPosition with { Y = y };
    }

    public static void SetLocalPositionZ(this Transform? tra, float z)
    {
        if (tra is not null) tra.LocalPosition = tra.LocalPosition with { Z = z };
    }

    public static void SetLocalPositionXY(this Transform? tra, float x, float y)
    {
        if (tra is not null) tra.LocalPosition = tra.LocalPosition with { X = x, Y = y };
    }

    public static void SetLocalScale(this Transform? tra, float x, float y, float z)
    {
        if (tra is not null) tra.LocalScale = new Vector3(x, y, z);
    }

    public static void GetLocalScale(this Transform tra, out float x, out float y, out float z)
        => Split(Need(tra).LocalScale, out x, out y, out z);

    public static void SetEulerAngles(this Transform? tra, float x, float y, float z)
    {
        if (tra is not null) tra.EulerAngles = new Vector3(x, y, z);
    }

    public static void GetEulerAngles(this Transform tra, out float x, out float y, out float z)
        => Split(Need(tra).EulerAngles, out x, out y, out z);

    public static void SetLocalEulerAngles(this Transform? tra, float x, float y, float z)
    {
        if (tra is not null) tra.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void GetLocalEulerAngles(this Transform tra, out float x, out float y, out float z)
        => Split(Need(tra).LocalEulerAngles, out x, out y, out z);

    public static void GetUp(this Transform tra, out float x, out float y, out float z)
        => Split(Need(tra).Up, out x, out y, out z);

    /// <summary>Local position zero, local scale one, local rotation zero, in that order.</summary>
    public static void SetDefaultLocalProperty(this Transform? tra)
    {
        if (tra is null) return;
        tra.LocalPosition = Vector3.Zero;
        tra.LocalScale = Vector3.One;
        tra.LocalEulerAngles = Vector3.Zero;
    }

    public static void SetDefaultLocalPosition(this Transform? tra)
    {
        if (tra is not null) tra.LocalPosition = Vector3.Zero;
    }

    public static void SetDefaultLocalScale(this Transform? tra)
    {
        if (tra is not null) tra.LocalScale = Vector3.One;
    }

    public static void SetDefaultLocalEulerAngles(this Transform? tra)
    {
        if (tra is not null) tra.LocalEulerAngles = Vector3.Zero;
    }

    public static void SetDefaultPosition(this Transform? tra)
    {
        if (tra is not null) tra.Position = Vector3.Zero;
    }

    /// <summary>Sets the activity of the node's object only when its own active flag differs.</summary>
    public static void SetActiveX(this Transform? tra, bool value)
    {
        if (tra is null) return;
        var obj = tra.SceneObject;
        // The test uses the object's own flag, not its state in the hierarchy, so an object
        // already flagged active under an inactive parent gets no SetActive call.
        if (obj.ActiveSelf != value) obj.SetActive(value);
    }

    /// <summary>The first node named exactly <paramref name="name"/> among the node and its active descendants, depth-first, the node first.</summary>
    public static Transform? GetAttachPoint(this Transform? tra, string name)
    {
        // Checked once here, so the recursion in FindActive can rely on a non-null name.
        if (EngineObject.IsNull(tra) || name is null) return null;
        return FindActive(tra!, name);
    }

    /// <summary>The names from the top-most ancestor down to the node, joined by <paramref name="contactChar"/>; empty for null.</summary>
    public static string GetNodePath(this Transform? tra, char contactChar)
    {
        if (tra is null) return string.Empty;
        var depth = 0;
        for (var t = tra; t is not null; t = t.Parent) depth++;
        var names = new string[depth];
        var i = depth;
        // The climb meets the node first and the top ancestor last, so the array is filled from
        // the back; the first loop counted the levels to size it. For C under B under A, depth is
        // 3, C goes to index 2, B to 1, A to 0, and '/' gives "A/B/C".
        for (var t = tra; t is not null; t = t.Parent) names[--i] = t.SceneObject.Name;
        var builder = new StringBuilder();
        for (var k = 0; k < names.Length; k++)
        {
            if (k > 0) builder.Append(contactChar);
            builder.Append(names[k]);
        }
        return builder.ToString();
    }

    private static Transform? FindActive(Transform node, string name)
    {
        // Tested before the name, so an inactive node is not returned even when its name matches,
        // and its whole subtree is skipped.
        if (!node.SceneObject.ActiveInHierarchy) return null;
        if (node.SceneObject.Name == name) return node;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // A child's subtree is searched to its end before the next sibling is looked at, so a
            // deep match under the first child wins over a second child that itself has the name.
            var hit = FindActive(children[i], name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Transform Need(Transform? tra) => tra ?? throw new ArgumentNullException(nameof(tra));

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
