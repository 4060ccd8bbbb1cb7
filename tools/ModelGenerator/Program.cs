using System.Numerics;
using SharpGLTF.Schema2;

namespace ModelGenerator;

/// <summary>
/// Writes the sample models (binary glTF) into content/res/Art/Sample: a humanoid rig rooted at "Bip001" with a
/// skinned body (a node of its own at the scene root) and its clips (with a ponytail, a cape, a tail, an antenna and a
/// three-joint left arm), a costume skin on a copy of the same rig, a sword, an orb, props, the ground and the timeline
/// samples' models (a prop, an interface banner's slide, a show stage). Run from
/// anywhere inside the repository: dotnet run --project tools/ModelGenerator [-- output-folder].
/// </summary>
internal static partial class Program
{
    internal static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "content", "res", "Art", "Sample");
        Directory.CreateDirectory(output);
        Write(Hero(), Path.Combine(output, "hero.glb"));
        Write(Costume(), Path.Combine(output, "hero_costume.glb"));
        Write(Static("sword", m =>
        {
            m.Box(new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.8f, 0.02f), Steel);
            m.Box(new Vector3(0, 0.08f, 0), new Vector3(0.24f, 0.04f, 0.06f), Gold);
            m.Box(new Vector3(0, -0.04f, 0), new Vector3(0.04f, 0.2f, 0.04f), Leather);
        }), Path.Combine(output, "sword.glb"));
        Write(Static("crate", m => m.Box(new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Wood)), Path.Combine(output, "crate.glb"));
        Write(Static("pillar", m =>
        {
            m.Box(new Vector3(0, 1.2f, 0), new Vector3(0.5f, 2.4f, 0.5f), Stone);
            m.Box(new Vector3(0, 2.45f, 0), new Vector3(0.7f, 0.1f, 0.7f), Stone);
            m.Box(new Vector3(0, 0.05f, 0), new Vector3(0.7f, 0.1f, 0.7f), Stone);
        }), Path.Combine(output, "pillar.glb"));
        // The pond of the sample scene, x -8..-4 and z 0..2 in the game's world: glTF's x is the world's mirrored.
        Write(Static("ground", m => m.Grid(24f, 12, Grass, (x, z) => !(x is 8 or 9 && z == 6))), Path.Combine(output, "ground.glb"));
        Write(ClickRing(), Path.Combine(output, "click_ring.glb"));
        Write(Static("orb", m => m.Ball(Vector3.Zero, 0.06f, 12, 8, Orb)), Path.Combine(output, "orb.glb"));
        WriteStory(output);
        Console.WriteLine($"sample models written to {output}");
        return 0;
    }

    private static readonly Vector4 Skin = new(0.95f, 0.78f, 0.62f, 1);
    private static readonly Vector4 Cloth = new(0.25f, 0.35f, 0.7f, 1);
    private static readonly Vector4 Trousers = new(0.3f, 0.25f, 0.2f, 1);
    private static readonly Vector4 Gold = new(0.95f, 0.75f, 0.2f, 1);
    private static readonly Vector4 Steel = new(0.8f, 0.82f, 0.86f, 1);
    private static readonly Vector4 Leather = new(0.45f, 0.28f, 0.15f, 1);
    private static readonly Vector4 Wood = new(0.6f, 0.42f, 0.22f, 1);
    private static readonly Vector4 Stone = new(0.62f, 0.6f, 0.58f, 1);
    private static readonly Vector4 Grass = new(0.5f, 0.62f, 0.42f, 1);
    private static readonly Vector4 Red = new(0.75f, 0.15f, 0.12f, 1);

    // Joints in skin order: name, parent (-1: model root), local offset.
    private static readonly (string Name, int Parent, Vector3 Offset)[] Rig =
    [
        ("Bip001", -1, new Vector3(0, 0.95f, 0)),
        ("Spine", 0, new Vector3(0, 0.2f, 0)),
        ("Head", 1, new Vector3(0, 0.45f, 0)),
        ("L_Arm", 1, new Vector3(0.28f, 0.35f, 0)),
        ("R_Arm", 1, new Vector3(-0.28f, 0.35f, 0)),
        ("R_Hand", 4, new Vector3(0, -0.55f, 0)),
        ("L_Leg", 0, new Vector3(0.12f, -0.05f, 0)),
        ("R_Leg", 0, new Vector3(-0.12f, -0.05f, 0)),
    ];

    private static Node[] BuildRig(Node modelRoot)
    {
        var joints = new Node[Rig.Length];
        for (var i = 0; i < Rig.Length; i++)
        {
            var (name, parent, offset) = Rig[i];
            joints[i] = (parent < 0 ? modelRoot : joints[parent]).CreateNode(name);
            joints[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, offset);
        }
        return joints;
    }

    private static ModelRoot Hero()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("hero");
        var root = scene.CreateNode("hero");
        var joints = BuildGear(BuildRig(root));
        var body = new MeshBuilder();
        body.Box(new Vector3(0, 0.95f, 0), new Vector3(0.34f, 0.2f, 0.2f), Trousers, 0);
        body.Box(new Vector3(0, 1.32f, 0), new Vector3(0.4f, 0.42f, 0.22f), Cloth, 1);
        body.Box(new Vector3(0, 1.72f, 0), new Vector3(0.24f, 0.26f, 0.24f), Skin, 2);
        body.Box(new Vector3(-0.34f, 1.22f, 0), new Vector3(0.12f, 0.56f, 0.12f), Cloth, 4);
        body.Box(new Vector3(-0.34f, 0.9f, 0), new Vector3(0.14f, 0.1f, 0.14f), Skin, 5);
        body.Box(new Vector3(0.12f, 0.45f, 0), new Vector3(0.14f, 0.9f, 0.16f), Trousers, 6);
        body.Box(new Vector3(-0.12f, 0.45f, 0), new Vector3(0.14f, 0.9f, 0.16f), Trousers, 7);
        GearBoxes(body);
        // A skinned node sits at the scene root: its own place does not move the skin, the joints do.
        var node = scene.CreateNode("Body");
        node.Mesh = body.ToMesh(model, "hero_body", skinned: true);
        node.Skin = model.CreateSkin("hero_skin");
        node.Skin.BindJoints(Matrix4x4.Identity, joints);
        Clips(model, joints);
        return model;
    }

    /// <summary>A costume on its own copy of the rig; its skin lists only the bones it uses, in another order.</summary>
    private static ModelRoot Costume()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("hero_costume");
        var root = scene.CreateNode("hero_costume");
        var rig = BuildRig(root);
        Node[] used = [rig[1], rig[2], rig[3], rig[4], rig[0]];
        var armour = new MeshBuilder();
        armour.Box(new Vector3(0, 1.32f, 0), new Vector3(0.46f, 0.36f, 0.28f), Gold, 0);
        armour.Box(new Vector3(0, 1.82f, 0), new Vector3(0.3f, 0.1f, 0.3f), Red, 1);
        armour.Box(new Vector3(0.34f, 1.48f, 0), new Vector3(0.18f, 0.1f, 0.18f), Gold, 2);
        armour.Box(new Vector3(-0.34f, 1.48f, 0), new Vector3(0.18f, 0.1f, 0.18f), Gold, 3);
        armour.Box(new Vector3(0, 1.0f, 0), new Vector3(0.38f, 0.12f, 0.24f), Leather, 4);
        var node = scene.CreateNode("Costume");
        node.Mesh = armour.ToMesh(model, "hero_costume", skinned: true);
        node.Skin = model.CreateSkin("costume_skin");
        node.Skin.BindJoints(Matrix4x4.Identity, used);
        return model;
    }

    private static ModelRoot Static(string name, Action<MeshBuilder> build)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene(name).CreateNode(name);
        var mesh = new MeshBuilder();
        build(mesh);
        root.Mesh = mesh.ToMesh(model, name, skinned: false);
        return model;
    }

    /// <summary>
    /// The tap effect of the interface: a flat ring in interface units (about a 60-unit circle) in an unlit
    /// colour, with the clips "idle" (hidden) and "click" (pops open and shrinks away).
    /// </summary>
    private static ModelRoot ClickRing()
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("click_ring").CreateNode("click_ring");
        var ring = root.CreateNode("Ring");
        var mesh = new MeshBuilder();
        mesh.Ring(22f, 30f, 32, new Vector4(1f, 0.9f, 0.3f, 1f));
        ring.Mesh = mesh.ToMesh(model, "click_ring", skinned: false);
        var material = model.CreateMaterial("click_ring");
        material.InitializeUnlit();
        material.DoubleSided = true;
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(1f, 0.9f, 0.3f, 1f);
        ring.Mesh.Primitives[0].Material = material;
        // At rest ("idle") the ring is shrunk away; "click" pops it open and shrinks it again.
        var idle = model.CreateAnimation("idle");
        idle.CreateScaleChannel(ring, Keys((0f, Vector3.Zero), (1f, Vector3.Zero)));
        var click = model.CreateAnimation("click");
        click.CreateScaleChannel(ring, Keys((0f, new Vector3(0.3f)), (0.12f, Vector3.One), (0.3f, new Vector3(1.2f)), (0.36f, Vector3.Zero)));
        return model;
    }

    private static Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    private static Quaternion Y(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static void Clips(ModelRoot model, Node[] j)
    {
        Node bip = j[0], spine = j[1], head = j[2], lArm = j[3], rArm = j[4], lLeg = j[6], rLeg = j[7];
        var hip = Rig[0].Offset;

        var idle = model.CreateAnimation("idle");
        idle.CreateRotationChannel(spine, Keys((0f, X(0)), (1f, X(4)), (2f, X(0))));
        idle.CreateRotationChannel(head, Keys((0f, Y(0)), (1f, Y(-8)), (2f, Y(0))));
        idle.CreateTranslationChannel(bip, Keys((0f, hip), (1f, hip - new Vector3(0, 0.02f, 0)), (2f, hip)));

        var run = model.CreateAnimation("run");
        run.CreateRotationChannel(lLeg, Keys((0f, X(35)), (0.4f, X(-35)), (0.8f, X(35))));
        run.CreateRotationChannel(rLeg, Keys((0f, X(-35)), (0.4f, X(35)), (0.8f, X(-35))));
        run.CreateRotationChannel(lArm, Keys((0f, X(-30)), (0.4f, X(30)), (0.8f, X(-30))));
        run.CreateRotationChannel(rArm, Keys((0f, X(30)), (0.4f, X(-30)), (0.8f, X(30))));
        run.CreateRotationChannel(spine, Keys((0f, X(10)), (0.8f, X(10))));
        run.CreateTranslationChannel(bip, Keys((0f, hip), (0.2f, hip + new Vector3(0, 0.05f, 0)), (0.4f, hip), (0.6f, hip + new Vector3(0, 0.05f, 0)), (0.8f, hip)));

        var attack = model.CreateAnimation("attack");
        attack.CreateRotationChannel(rArm, Keys((0f, X(0)), (0.35f, X(-150)), (0.55f, X(-20)), (0.9f, X(0))));
        attack.CreateRotationChannel(spine, Keys((0f, Y(0)), (0.35f, Y(25)), (0.55f, Y(-20)), (0.9f, Y(0))));

        var hit = model.CreateAnimation("hit");
        hit.CreateRotationChannel(spine, Keys((0f, X(0)), (0.1f, X(-22)), (0.5f, X(0))));
        hit.CreateRotationChannel(head, Keys((0f, X(0)), (0.12f, X(-15)), (0.5f, X(0))));

        var die = model.CreateAnimation("die");
        die.CreateRotationChannel(bip, Keys((0f, X(0)), (0.8f, X(-80)), (1.2f, X(-90))));
        die.CreateTranslationChannel(bip, Keys((0f, hip), (0.8f, new Vector3(0, 0.35f, 0)), (1.2f, new Vector3(0, 0.15f, 0))));
        die.CreateRotationChannel(spine, Keys((0f, X(0)), (1.2f, X(-10))));
    }

    private static Dictionary<float, T> Keys<T>(params (float Time, T Value)[] keys) => keys.ToDictionary(k => k.Time, k => k.Value);

    private static void Write(ModelRoot model, string path)
    {
        model.SaveGLB(path);
        Console.WriteLine(path);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
