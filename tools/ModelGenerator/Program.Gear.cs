using System.Numerics;
using SharpGLTF.Schema2;

namespace ModelGenerator;

// The hero's secondary bones: a ponytail and two cape strips for bone chains, a tail for CCD IK, an antenna for
// damping IK, and a forearm and hand under the left arm for two-bone IK (the hand is lime, so pictures find it).
internal static partial class Program
{
    private static readonly Vector4 Hair = new(0.3f, 0.08f, 0.85f, 1);
    private static readonly Vector4 Cape = new(0.8f, 0.1f, 0.08f, 1);
    private static readonly Vector4 Lime = new(0.3f, 1f, 0.1f, 1);
    private static readonly Vector4 Fur = new(0.5f, 0.35f, 0.2f, 1);
    private static readonly Vector4 Olive = new(0.35f, 0.4f, 0.1f, 1);
    private static readonly Vector4 Orb = new(1f, 0.5f, 0.05f, 1);

    // Joints after the rig's, in skin order: name, parent name, local offset. The elbow is a little bent, so the
    // arm has a plane to bend in.
    private static readonly (string Name, string Parent, Vector3 Offset)[] Gear =
    [
        ("L_Forearm", "L_Arm", new Vector3(0.04f, -0.26f, -0.03f)),
        ("L_Hand", "L_Forearm", new Vector3(0.02f, -0.26f, 0.05f)),
        ("Hair1", "Head", new Vector3(0, 0.2f, -0.14f)),
        ("Hair2", "Hair1", new Vector3(0, -0.14f, -0.05f)),
        ("Hair3", "Hair2", new Vector3(0, -0.14f, -0.03f)),
        ("Hair4", "Hair3", new Vector3(0, -0.12f, -0.01f)),
        ("Cape", "Spine", new Vector3(0, 0.33f, -0.16f)),
        ("CapeL1", "Cape", new Vector3(0.12f, -0.16f, -0.01f)),
        ("CapeL2", "CapeL1", new Vector3(0.01f, -0.18f, -0.01f)),
        ("CapeR1", "Cape", new Vector3(-0.12f, -0.16f, -0.01f)),
        ("CapeR2", "CapeR1", new Vector3(-0.01f, -0.18f, -0.01f)),
        ("Tail1", "Bip001", new Vector3(0, -0.05f, -0.12f)),
        ("Tail2", "Tail1", new Vector3(0, -0.04f, -0.16f)),
        ("Tail3", "Tail2", new Vector3(0, -0.02f, -0.16f)),
        ("Tail4", "Tail3", new Vector3(0, 0, -0.14f)),
        ("Antenna1", "Head", new Vector3(0.07f, 0.26f, 0.04f)),
        ("Antenna2", "Antenna1", new Vector3(0, 0.12f, 0.02f)),
        ("Antenna3", "Antenna2", new Vector3(0, 0.12f, 0.02f)),
    ];

    private static int Joint(string name)
    {
        var rig = Array.FindIndex(Rig, j => j.Name == name);
        return rig >= 0 ? rig : Rig.Length + Array.FindIndex(Gear, j => j.Name == name);
    }

    private static Node[] BuildGear(Node[] rig)
    {
        var joints = new Node[rig.Length + Gear.Length];
        rig.CopyTo(joints, 0);
        for (var i = 0; i < Gear.Length; i++)
        {
            var (name, parent, offset) = Gear[i];
            joints[rig.Length + i] = joints[Joint(parent)].CreateNode(name);
            joints[rig.Length + i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, offset);
        }
        return joints;
    }

    // Each box hangs from its joint (positions in the model's space at rest).
    private static void GearBoxes(MeshBuilder body)
    {
        body.Box(new Vector3(0.31f, 1.37f, -0.015f), new Vector3(0.12f, 0.28f, 0.12f), Cloth, Joint("L_Arm"));
        body.Box(new Vector3(0.33f, 1.11f, 0), new Vector3(0.11f, 0.27f, 0.11f), Cloth, Joint("L_Forearm"));
        body.Box(new Vector3(0.34f, 0.95f, 0.02f), new Vector3(0.12f, 0.1f, 0.12f), Lime, Joint("L_Hand"));

        body.Box(new Vector3(0, 1.73f, -0.165f), new Vector3(0.1f, 0.16f, 0.08f), Hair, Joint("Hair1"));
        body.Box(new Vector3(0, 1.59f, -0.205f), new Vector3(0.09f, 0.16f, 0.07f), Hair, Joint("Hair2"));
        body.Box(new Vector3(0, 1.46f, -0.225f), new Vector3(0.08f, 0.14f, 0.06f), Hair, Joint("Hair3"));
        body.Box(new Vector3(0, 1.34f, -0.235f), new Vector3(0.07f, 0.13f, 0.05f), Hair, Joint("Hair4"));

        // Two narrow strips from the shoulder blades, so the shirt still shows between and beside them.
        body.Box(new Vector3(0.12f, 1.3f, -0.175f), new Vector3(0.08f, 0.32f, 0.02f), Cape, Joint("CapeL1"));
        body.Box(new Vector3(0.13f, 1.05f, -0.185f), new Vector3(0.08f, 0.18f, 0.02f), Cape, Joint("CapeL2"));
        body.Box(new Vector3(-0.12f, 1.3f, -0.175f), new Vector3(0.08f, 0.32f, 0.02f), Cape, Joint("CapeR1"));
        body.Box(new Vector3(-0.13f, 1.05f, -0.185f), new Vector3(0.08f, 0.18f, 0.02f), Cape, Joint("CapeR2"));

        body.Box(new Vector3(0, 0.88f, -0.2f), new Vector3(0.07f, 0.07f, 0.16f), Fur, Joint("Tail1"));
        body.Box(new Vector3(0, 0.85f, -0.36f), new Vector3(0.06f, 0.06f, 0.16f), Fur, Joint("Tail2"));
        body.Box(new Vector3(0, 0.84f, -0.51f), new Vector3(0.05f, 0.05f, 0.14f), Fur, Joint("Tail3"));
        body.Box(new Vector3(0, 0.84f, -0.63f), new Vector3(0.05f, 0.05f, 0.1f), Fur, Joint("Tail4"));

        body.Box(new Vector3(0.07f, 1.92f, 0.05f), new Vector3(0.025f, 0.12f, 0.025f), Olive, Joint("Antenna1"));
        body.Box(new Vector3(0.07f, 2.04f, 0.07f), new Vector3(0.025f, 0.12f, 0.025f), Olive, Joint("Antenna2"));
        body.Box(new Vector3(0.07f, 2.1f, 0.08f), new Vector3(0.05f, 0.05f, 0.05f), Olive, Joint("Antenna3"));
    }

    /// <summary>A ball of latitude and longitude bands (glTF frame: counter-clockwise front faces), bound to joint 0.</summary>
    private static void Ball(this MeshBuilder m, Vector3 centre, float radius, int slices, int stacks, Vector4 color)
    {
        var b = m.Positions.Count;
        for (var s = 0; s <= stacks; s++)
        {
            var phi = MathF.PI * s / stacks;
            for (var l = 0; l <= slices; l++)
            {
                var theta = 2f * MathF.PI * l / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.Positions.Add(centre + n * radius);
                m.Normals.Add(n);
                m.Uvs.Add(new Vector2(l / (float)slices, s / (float)stacks));
                m.Colors.Add(color);
                m.Joints.Add(Vector4.Zero);
                m.Weights.Add(new Vector4(1, 0, 0, 0));
            }
        }
        for (var s = 0; s < stacks; s++)
            for (var l = 0; l < slices; l++)
            {
                var i = b + s * (slices + 1) + l;
                var j = i + slices + 1;
                m.Indices.AddRange([i, i + 1, j, i + 1, j + 1, j]);
            }
    }
}
