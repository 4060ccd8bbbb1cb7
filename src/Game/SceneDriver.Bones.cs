using System.Collections;
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace GameApp;

// The near role's bone chains and IK, while the characters are paused.
internal sealed partial class SceneDriver
{
    private static readonly (int, string)[] ChainMarks = [(Near, ""), (Near, "Head"), (Near, "Hair4")];
    private static readonly (int, string)[] IkMarks = [(Near, ""), (Near, "Head"), (Near, "Orb"), (Near, "L_Hand"), (Near, "Hand")];

    /// <summary>
    /// A sudden half turn seen from the side swings the ponytail and the cape ("chain-swing"); two seconds on they
    /// have settled ("chain-settled") into the pose the chains leave when switched off with K ("chain-off"). Then, with
    /// the orb circling at the role's left side, turned towards the camera, three pictures of the left hand on the orb
    /// (two-bone IK) and the sword aimed at it ("ik-1" to "ik-3"), and one with IK switched off with J ("ik-off").
    /// </summary>
    private IEnumerator BoneSteps()
    {
        Face(Near, ViewHeading(Near) - 90f);
        yield return new WaitRealSeconds(2f);
        Face(Near, ViewHeading(Near) + 90f);
        yield return null;
        yield return new WaitRealSeconds(0.1f);
        yield return Shot("chain-swing", ChainMarks);
        yield return new WaitRealSeconds(2f);
        yield return Shot("chain-settled", ChainMarks);
        Press(KeyCode.K);
        yield return new WaitRealSeconds(0.2f);
        yield return Shot("chain-off", ChainMarks);
        Press(KeyCode.K);

        Lua("require('sample/bones').KeepCircling(true)");
        Face(Near, LeftSideHeading(Near));
        yield return new WaitRealSeconds(1f);
        for (var i = 1; i <= 3; i++)
        {
            LogAim("ik-" + i);
            yield return Shot("ik-" + i, IkMarks);
            yield return new WaitRealSeconds(0.45f);
        }
        Press(KeyCode.J);
        yield return new WaitRealSeconds(0.3f);
        LogAim("ik-off");
        yield return Shot("ik-off", IkMarks);
        Press(KeyCode.J);
        Lua("require('sample/bones').KeepCircling(false)");
        yield return null;
    }

    // The heading (degrees about up) of the line from the camera to the role.
    private static float ViewHeading(int id)
    {
        if (Root(id) is not { } root || Camera.Main is not { } camera) return 0f;
        var v = root.Position - camera.Transform.Position;
        return MathF.Atan2(v.X, v.Z) * MathEx.Rad2Deg;
    }

    // The heading that turns the role's left side (-X) to the camera.
    private static float LeftSideHeading(int id)
    {
        if (Root(id) is not { } root || Camera.Main is not { } camera) return 0f;
        var v = MathEx.SafeNormalize(root.Position - camera.Transform.Position);
        return MathF.Atan2(-v.Z, v.X) * MathEx.Rad2Deg;
    }

    private static Transform? Root(int id) => EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(id)?.GetShapeTransform() : null;

    private static void Face(int id, float heading)
    {
        if (EntityManager.HasInstance() && EntityManager.Instance.GetEntity(id) is { } entity) entity.UpdateFace(heading);
    }

    // How far the sword points from the orb (degrees), and where its tip is on the picture: "drive: aim NAME D" and
    // "drive: at NAME ID SwordTip X Y". The sword hangs on the "Hand" socket with its blade along the socket's up.
    private static void LogAim(string shot)
    {
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(Near) : null;
        var shape = entity?.GetBaseShape();
        var hand = shape?.GetBoneNode(entity!.m_SocketFileName, "Hand", out _);
        var orb = shape?.GetBoneNode(entity!.m_SocketFileName, "Orb", out _);
        if (hand is null || orb is null || Camera.Main is not { } camera)
        {
            Log.Warning("drive: no sword or orb to aim");
            return;
        }
        var angle = MathEx.Angle(hand.Up, orb.Position - hand.Position);
        var tip = camera.WorldToViewportPoint(hand.TransformPoint(new Vector3(0, 0.9f, 0)));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: aim {shot} {angle:0.0}"));
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: at {shot} {Near} SwordTip {tip.X:0.0000} {1f - tip.Y:0.0000}"));
    }
}
