using System.Numerics;
using SharpGLTF.Schema2;

namespace ModelGenerator;

// The timeline samples' models: the prop a cutscene lifts, the slide of the interface banner, the stage of the
// stage-result show. Each has a "rest" clip, the pose its animator holds when no timeline plays on it.
internal static partial class Program
{
    private static readonly Vector4 Lacquer = new(0.7f, 0.12f, 0.1f, 1);

    internal static void WriteStory(string output)
    {
        Write(StoryProp(), Path.Combine(output, "story_prop.glb"));
        Write(BannerSlide(), Path.Combine(output, "banner_slide.glb"));
        Write(ShowStage(), Path.Combine(output, "show_stage.glb"));
    }

    /// <summary>A lacquered chest with a gold band; "lift" raises it, turns it once and leaves it in the air.</summary>
    private static ModelRoot StoryProp()
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("story_prop").CreateNode("story_prop");
        var mesh = new MeshBuilder();
        mesh.Box(new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.5f), Lacquer);
        mesh.Box(new Vector3(0, 0.45f, 0), new Vector3(0.74f, 0.08f, 0.54f), Gold);
        root.Mesh = mesh.ToMesh(model, "story_prop", skinned: false);
        var rest = model.CreateAnimation("rest");
        rest.CreateTranslationChannel(root, Keys((0f, Vector3.Zero), (1f, Vector3.Zero)));
        rest.CreateRotationChannel(root, Keys((0f, Quaternion.Identity), (1f, Quaternion.Identity)));
        var up = new Vector3(0, 1.4f, 0);
        var lift = model.CreateAnimation("lift");
        lift.CreateTranslationChannel(root, Keys((0f, Vector3.Zero), (0.4f, up), (1.2f, up)));
        lift.CreateRotationChannel(root, Keys((0f, Quaternion.Identity), (0.4f, Y(120)), (0.8f, Y(240)), (1.2f, Y(360))));
        return model;
    }

    /// <summary>
    /// A node of the interface banner, in interface units from the middle of the screen, high up: "rest" keeps it off
    /// one side of the screen, "slide" brings it to the middle, holds it and sends it off the other side.
    /// </summary>
    private static ModelRoot BannerSlide()
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("banner_slide").CreateNode("banner_slide");
        var high = new Vector3(0, 265, 0);
        var away = new Vector3(1100, 0, 0);
        var rest = model.CreateAnimation("rest");
        rest.CreateTranslationChannel(root, Keys((0f, high + away), (1f, high + away)));
        var slide = model.CreateAnimation("slide");
        slide.CreateTranslationChannel(root, Keys((0f, high + away), (0.35f, high), (1.65f, high), (2f, high - away)));
        return model;
    }

    /// <summary>
    /// A podium under a ring of three gems (one gold, one red, one orange: no two turns of the ring alike but the
    /// whole one); "rise" lifts the ring into place, "spin" turns it once about the podium.
    /// </summary>
    private static ModelRoot ShowStage()
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("show_stage").CreateNode("show_stage");
        var podium = new MeshBuilder();
        podium.Box(new Vector3(0, 0.25f, 0), new Vector3(1.6f, 0.5f, 1.6f), Stone);
        podium.Box(new Vector3(0, 0.52f, 0), new Vector3(1.2f, 0.04f, 1.2f), Gold);
        root.Mesh = podium.ToMesh(model, "show_podium", skinned: false);
        var spinner = root.CreateNode("Spinner");
        var at = new Vector3(0, 1.2f, 0);
        spinner.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, at);
        (string Name, float Angle, Vector4 Color)[] gems = [("GemA", 0f, Gold), ("GemB", 120f, Red), ("GemC", 240f, Orb)];
        foreach (var (name, angle, color) in gems)
        {
            var gem = spinner.CreateNode(name);
            var a = angle * MathF.PI / 180f;
            gem.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(MathF.Sin(a) * 0.75f, 0, MathF.Cos(a) * 0.75f));
            var ball = new MeshBuilder();
            ball.Ball(Vector3.Zero, 0.22f, 16, 10, color);
            gem.Mesh = ball.ToMesh(model, "show_" + name, skinned: false);
        }
        var rest = model.CreateAnimation("rest");
        rest.CreateTranslationChannel(spinner, Keys((0f, at), (1f, at)));
        rest.CreateRotationChannel(spinner, Keys((0f, Quaternion.Identity), (1f, Quaternion.Identity)));
        var rise = model.CreateAnimation("rise");
        rise.CreateTranslationChannel(spinner, Keys((0f, new Vector3(0, -0.4f, 0)), (2f, at)));
        var spin = model.CreateAnimation("spin");
        spin.CreateRotationChannel(spinner, Keys((0f, Quaternion.Identity), (0.25f, Y(90)), (0.5f, Y(180)), (0.75f, Y(270)), (1f, Y(360))));
        return model;
    }
}
