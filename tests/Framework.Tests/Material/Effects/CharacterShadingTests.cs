/*
 * Tests the components that feed character shading: the face shadow, the head matrix input, the
 * scene parameter controller and the shadow controller. The tests build small scenes, run frames
 * through the base class and read back what was written to materials, global shader values or the
 * log. Several rely on the order of steps, for example setting fields before the first frame or
 * creating a second controller while the first still lives. The controllers share static
 * registration and global shader state, so their test destroys them in a chosen order and checks
 * the reset values.
 */
using System.Numerics;
using CharAdjustBySceneUnit;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.MaterialFx;

public class CharacterShadingTests : EffectTestBase
{
    private static Material Face() => new(TestShader("Test/Face", "_FaceShadowStep", "", "_FaceForward"), "face");

    /// <summary>
    /// Sets only the rotation, since a directional light is defined by where it points.
    /// </summary>
    private static SceneObject Sun(Vector3 euler)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathEx.Euler(euler);
        sun.AddComponent<Light>().Type = LightType.Directional;
        return sun;
    }

    [Fact]
    public void The_face_direction_is_taken_once_at_start_and_written_every_frame()
    {
        Sun(new Vector3(90, 0, 0));
        var head = new SceneObject("head");
        head.Transform.Rotation = MathEx.Euler(0, 0, 30);
        var face = Face();
        var fs = head.AddComponent<FaceShadow>();
        // The fields are set before the first frame because the direction is taken at start.
        fs._dir = FaceShadow.Dir.up;
        fs._invert = true;
        fs._enableSelfShadow = false;
        fs.faceMaterial = face;
        // Remembered before the head turns, as both checks below compare with the direction at
        // start. The sign is flipped there because _invert is on.
        var up = head.Transform.Up;
        Frame();
        Near(-up, new Vector3(face.GetVector("_FaceForward").X, face.GetVector("_FaceForward").Y, face.GetVector("_FaceForward").Z));
        Assert.Equal(0f, face.GetVector("_FaceForward").W);
        head.Transform.Rotation = MathEx.Euler(0, 90, 0);
        // Clearing the vector proves the second write: a component that wrote only once would
        // leave zero here, and one that read the direction again would give a different vector.
        face.SetVector("_FaceForward", Vector4.Zero);
        Frame();
        Near(-up, new Vector3(face.GetVector("_FaceForward").X, face.GetVector("_FaceForward").Y, face.GetVector("_FaceForward").Z));
        // With the self shadow off, the step is never written.
        Assert.False(face.GetFloat("_FaceShadowStep") != 0f);
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void An_obstacle_between_the_sun_and_the_face_puts_the_face_in_shadow()
    {
        // The sun shines straight down.
        Sun(new Vector3(90, 0, 0));
        var head = new SceneObject("head");
        head.Transform.Position = new Vector3(0, 1.6f, 0);
        var face = Face();
        var fs = head.AddComponent<FaceShadow>();
        fs.faceMaterial = face;
        fs._max = 20f;
        Frame();
        // The lit case comes first, so the later change to 1 can only come from the roof.
        Assert.Equal(0f, face.GetFloat("_FaceShadowStep"));

        var roof = new SceneObject("roof");
        roof.Transform.Position = new Vector3(0, 5, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 4);
        Frame();
        Assert.Equal(1f, face.GetFloat("_FaceShadowStep"));

        // Beyond the reach of the ray, or on a layer the mask leaves out: lit again.
        fs._max = 3f;
        Frame();
        Assert.Equal(0f, face.GetFloat("_FaceShadowStep"));
        // The reach goes back to 20 so that the mask alone explains the next result. It lets
        // through only layer 3, and the roof was never put on that layer.
        fs._max = 20f;
        fs._mask = 1 << 3;
        Frame();
        Assert.Equal(0f, face.GetFloat("_FaceShadowStep"));
    }

    [Fact]
    public void Without_a_sun_the_camera_stands_in_after_one_message()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var fs = new SceneObject("head").AddComponent<FaceShadow>();
        fs.faceMaterial = Face();
        // Three frames with exactly one matching message show that the fallback is reported once
        // and not per frame.
        Frames(3);
        Assert.Same(cam.Transform, fs.dirLight);
        Assert.Single(Lines(LogLevel.Error), l => l.Contains("未找到dirLight! 将用摄像机代替"));

        var bare = new SceneObject("nobody").AddComponent<FaceShadow>();
        Frame();
        Assert.Contains(Lines(LogLevel.Error), l => l == "FaceShadow:nobody 未分配Face Material!");
    }

    [Fact]
    public void The_head_matrix_goes_to_the_face_material_and_its_runtime_copies()
    {
        var head = new SceneObject("head");
        // The object stays inactive while it is put together, so the component first wakes with
        // its renderer and material in place.
        head.SetActive(false);
        head.Transform.Position = new Vector3(1, 2, 3);
        var authored = Face();
        authored.Name = "FaceMat";
        var other = Face();
        other.Name = "Body";
        // Two materials with different names; the single runtime copy asserted below shows that
        // "Body" is not picked up.
        head.AddComponent<MeshRenderer>().SharedMaterials = [authored, other];
        var input = head.AddComponent<InputObjectToWorldMatrix>();
        input.material = authored;
        head.SetActive(true);
        Frame();
        var copy = Assert.Single(input.materialRunTimes);
        Assert.Equal("FaceMat (Instance)", copy.Name);
        // The matrix has to reach the copy because that is what the renderer draws with; the
        // authored material receives it as well.
        Assert.Equal(head.Transform.LocalToWorldMatrix, copy.GetMatrix("_O2W_Matrix"));
        Assert.Equal(head.Transform.LocalToWorldMatrix, authored.GetMatrix("_O2W_Matrix"));
        // The renderer's slots hold its own copies by now; the selection is by name all the same.
        Assert.Equal(["FaceMat (Instance)"], input.GetSharedMaterials().Select(m => m.Name));

        // Taking the material away during play must give one message over three frames, not three.
        input.material = null;
        Frames(3);
        Assert.Single(Lines(LogLevel.Error), l => l.StartsWith(InputObjectToWorldMatrix.NoMaterialMessage, StringComparison.Ordinal));
        new SceneObject("lonely").AddComponent<InputObjectToWorldMatrix>();
        // No frame runs between adding the component and this check, so the message has to come
        // while it is being added.
        Assert.Contains(Lines(LogLevel.Error), l => l == InputObjectToWorldMatrix.NoRendererMessage + "lonely");
    }

    /// <summary>
    /// Adding the component is enough to register it: the test finds the second controller in inst
    /// without running a frame. The asset is assigned only afterwards, so its values reach the
    /// shader with a later CtrlUpdate. The light and shadow values, 0.5 and 2, differ from 1, so a
    /// reset can be told from a push.
    /// </summary>
    private static SceneParameterController Controller(string name, Color tint)
    {
        var c = new SceneObject(name).AddComponent<SceneParameterController>();
        c.sceneParameterAsset = new SceneParameterAsset { charBaseColorTint = tint, sceneLightEffect = 0.5f, charShadowTintMultiply = 2f };
        return c;
    }

    [Fact]
    public void The_registered_controller_pushes_the_scene_globals_and_its_end_resets_them()
    {
        var a = Controller("levelA", new Color(1, 0, 0, 1));
        SceneParameterController.CtrlUpdate();
        Assert.True(Shader.IsKeywordEnabled(SceneParameterController.Keyword));
        Assert.Equal(new Color(1, 0, 0, 1), Shader.GetGlobalColor("_SceneUnitBaseColor"));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_SceneUnitMainLightColorEffect"));
        Assert.Equal(2f, Shader.GetGlobalFloat("_SceneUnitShadowColorMultiParam"));

        // A second one registers over it; the first, unregistering, is refused and leaves it in place.
        var b = Controller("levelB", new Color(0, 1, 0, 1));
        Assert.Same(b, SceneParameterController.inst);
        SceneParameterController.UnRegister(a);
        Assert.Same(b, SceneParameterController.inst);
        Assert.Contains(Lines(LogLevel.Error), l => l == "Current scene parameter controller <levelB> isnot null , please check it ");
        // Pushes levelB's green, so the check after levelA is destroyed has a live value to
        // protect.
        SceneParameterController.CtrlUpdate();

        // The stale one going does not wipe the live scene's lighting.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(new Color(0, 1, 0, 1), Shader.GetGlobalColor("_SceneUnitBaseColor"));
        Assert.True(Shader.IsKeywordEnabled(SceneParameterController.Keyword));

        // Destroying the registered controller clears inst, returns the tint to white and the
        // light effect to 1, and switches the keyword off.
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Null(SceneParameterController.inst);
        Assert.Equal(Color.White, Shader.GetGlobalColor("_SceneUnitBaseColor"));
        Assert.Equal(1f, Shader.GetGlobalFloat("_SceneUnitMainLightColorEffect"));
        Assert.False(Shader.IsKeywordEnabled(SceneParameterController.Keyword));
        SceneParameterController.CtrlUpdate(); // none registered: nothing
    }

    [Fact]
    public void The_shadow_controller_switches_its_object_off()
    {
        var obj = new SceneObject("shadows");
        obj.AddComponent<ShadowController>();
        // One frame is enough, and ActiveSelf is the object's own flag, so no parent can account
        // for the result.
        Frame();
        Assert.False(obj.ActiveSelf);
    }
}
