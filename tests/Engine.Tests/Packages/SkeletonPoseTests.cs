/*
 * Parses a small skeleton from JSON text and checks the numbers that come out at successive
 * stages. SkeletonData holds bones, slots and animations; a SkeletonAnimationState keeps time per
 * track; Apply writes the resulting values into a PosedSkeleton; BuildQuads turns that pose into
 * four corners per attachment. The order matters: Update only moves time, so Apply must follow
 * before the pose is read, and BuildQuads before the quads are read. The last two tests let the
 * engine's frames drive the same data through the interface graphic and the world renderer.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Packages.Skeleton2D;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Packages;

/// <summary>Bones, slots, attachments and keys of a 2D skeleton; mixing on a track; the graphic's and the world renderer's meshes.</summary>
public sealed class SkeletonPoseTests : EngineTestBase
{
    // A body with an arm: the arm turns 90 degrees over a second (wave), the body's slot fades and swaps its picture.
    private const string Json = """
        {
          "mix": 0.5,
          "regions": { "body": [0, 0, 20, 40], "arm": [20, 0, 10, 30], "smile": [30, 0, 20, 40] },
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 20 },
            { "name": "arm", "parent": "body", "x": 10, "y": 10, "rotation": 0 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "body" },
            { "name": "arm", "bone": "arm", "attachment": "arm", "color": "FF0000FF" }
          ],
          "skin": {
            "body": { "body": {}, "smile": { "region": "smile" } },
            "arm": { "arm": { "x": 5, "width": 10, "height": 4 } }
          },
          "animations": {
            "idle": 2,
            "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
            "shift": {
              "bones": { "body": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": -20 } ],
                                   "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 0.5 } ] } },
              "slots": { "body": { "color": [ { "time": 0, "color": "FFFFFFFF" }, { "time": 1, "color": "FFFFFF00" } ],
                                   "attachment": [ { "time": 0, "name": "body" }, { "time": 0.5, "name": "smile" } ] } }
            }
          }
        }
        """;

    /// <summary>
    /// Parses anew on each call, so a test that needs the state and the skeleton to share one set
    /// of data keeps the result in a local and passes it to both.
    /// </summary>
    private static SkeletonData Data() => SkeletonData.Parse("girl", Encoding.UTF8.GetBytes(Json));

    [Fact]
    public void The_setup_pose_places_bones_by_their_parents()
    {
        // No animation is applied here. The arm's offset (10, 10) is added to its parent body at
        // (0, 20), which gives (10, 30).
        var skeleton = new PosedSkeleton(Data());
        Assert.Equal(new Vector2(10f, 30f), skeleton.GetBoneWorldPosition("arm"));
        Assert.Equal(3, skeleton.Data.Animations.Count);
        // The length of "wave" is not written in the JSON; it comes from its last key, at 1 s. A
        // plain number, as for "idle", gives the length directly and has no keys.
        Assert.Equal(1f, skeleton.Data.Animations["wave"]);
    }

    /// <summary>
    /// The key runs from 0 to 90 degrees over one second, so 0.75 s gives 67.5. At 1.5 s the
    /// looping track is 0.5 s into its second pass and gives 45 again.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(0.75f, 67.5f)]
    [InlineData(1.5f, 45f)] // looping: half way through the second pass
    public void Rotation_keys_turn_the_bone_and_what_hangs_on_it(float time, float angle)
    {
        var data = Data();
        var state = new SkeletonAnimationState(data);
        var skeleton = new PosedSkeleton(data);
        state.SetAnimation(0, "wave", true);
        state.Update(time);
        state.Apply(skeleton);
        // Pose arrays are indexed by the bones' order in the JSON: root 0, body 1, arm 2.
        // Reordering the bones there would break these indices.
        Assert.Equal(angle, skeleton.Pose.Rotation[2], 3);
        skeleton.BuildQuads();
        // The arm's attachment sits 5 along the arm's x axis, which the key turned.
        var rad = angle * MathF.PI / 180f;
        // Quads follow slot order with four corners each, so corners 0 to 3 belong to the body and
        // 4 to 7 to the arm.
        var centre = Centre(skeleton.QuadPositions.Slice(4, 4));
        // The arm bone stands at (10, 30) and its attachment 5 units out. At 45 degrees both
        // offsets are 5 * 0.7071 = 3.536, which puts the centre at about (13.536, 33.536).
        Assert.Equal(10f + 5f * MathF.Cos(rad), centre.X, 3);
        Assert.Equal(30f + 5f * MathF.Sin(rad), centre.Y, 3);
    }

    /// <summary>
    /// All keys are read at 0.75 s of a one second run, so linear values are three quarters of the
    /// way, while the attachment is a step that holds the last key reached.
    /// </summary>
    [Fact]
    public void Translation_scale_colour_and_attachment_keys_change_the_body()
    {
        var data = Data();
        var state = new SkeletonAnimationState(data);
        var skeleton = new PosedSkeleton(data);
        state.SetAnimation(0, "shift", false);
        state.Update(0.75f);
        state.Apply(skeleton);
        // Translation is added to the setup position: x is 0 + 0.75 * 10 = 7.5, and y is 20 + 0.75
        // * -20 = 5.
        Assert.Equal(7.5f, skeleton.Pose.X[1], 3);
        Assert.Equal(20f - 15f, skeleton.Pose.Y[1], 3);
        // Scale goes from 1 to 2, so 1.75. Alpha goes from 1 to 0, so 0.25 is left. The picture
        // changed at 0.5 s, so "smile" is already in place.
        Assert.Equal(1.75f, skeleton.Pose.ScaleX[1], 3);
        Assert.Equal(0.25f, skeleton.Pose.SlotColor[0].A, 3);
        Assert.Equal("smile", skeleton.Pose.Attachment[0]);
        // The arm's slot colour stays as set up; its quad is red.
        skeleton.BuildQuads();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), skeleton.QuadColors[4]);
        // A run without keys for a property leaves it at the setup pose.
        Assert.Equal(0f, skeleton.Pose.Rotation[2]);
    }

    /// <summary>
    /// The mix time of 0.5 s comes from the "mix" value in the JSON. "idle" has no keys, so the arm
    /// heads for its setup angle of 0 while the weight of "wave" falls away.
    /// </summary>
    [Fact]
    public void A_new_animation_takes_over_from_the_old_over_the_mix()
    {
        var data = Data();
        var state = new SkeletonAnimationState(data);
        var skeleton = new PosedSkeleton(data);
        state.SetAnimation(0, "wave", false);
        state.Update(1f); // the arm is up at 90
        state.SetAnimation(0, "idle", true);
        state.Update(0.25f); // half of the mix of 0.5
        state.Apply(skeleton);
        // With 0.25 s of the 0.5 s mix gone, half of the 90 degrees remains. The second 0.25 s
        // finishes the mix.
        Assert.Equal(45f, skeleton.Pose.Rotation[2], 3);
        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.Pose.Rotation[2], 3);
        // Once the mix is over the entry lets go of the one it replaced, so MixingFrom is null.
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
    }

    /// <summary>
    /// Track 1 plays over track 0. Setting the empty animation there takes 0.2 s to hand the arm
    /// back to what lies below, and "idle" below has no keys for it.
    /// </summary>
    [Fact]
    public void The_empty_animation_mixes_a_higher_track_out_and_never_completes()
    {
        var data = Data();
        var state = new SkeletonAnimationState(data);
        var skeleton = new PosedSkeleton(data);
        var completed = new List<string>();
        state.Completed += e => completed.Add(e.Animation);
        state.SetAnimation(0, "idle", true);
        state.SetAnimation(1, "wave", false);
        state.Update(1f);
        state.SetEmptyAnimation(1, 0.2f);
        state.Update(0.1f);
        state.Apply(skeleton);
        // "wave" had reached 90 degrees at 1 s, and 0.1 s is half of the 0.2 s mix, so 45 degrees
        // remain.
        Assert.Equal(45f, skeleton.Pose.Rotation[2], 3);
        state.Update(5f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.Pose.Rotation[2], 3);
        // Time adds up to 1 + 0.1 + 5 = 6.1 s. "wave" completes at 1 s, and "idle", 2 s long and
        // looping, at 2, 4 and 6 s. The empty entry adds nothing, though it ran far past its mix.
        Assert.Equal(["wave", "idle", "idle", "idle"], completed);
    }

    /// <summary>
    /// In order: a parent that is no bone, a slot on an unknown bone, an attachment with an unknown
    /// region, keys for an unknown bone, text where a number belongs, and an animation that is
    /// neither a number nor an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" } ] }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skin": { "s": { "p": { "region": "none" } } } }""")]
    [InlineData("""{ "animations": { "a": { "bones": { "ghost": { "rotate": [] } } } } }""")]
    [InlineData("""{ "bones": [ { "name": "a", "x": "far" } ] }""")]
    [InlineData("""{ "animations": { "a": "long" } }""")]
    public void Broken_skeletons_are_refused_with_a_reason(string json)
    {
        var e = Assert.Throws<AssetFormatException>(() => SkeletonData.Parse("bad", Encoding.UTF8.GetBytes(json)));
        // The message must carry the name given to Parse, so that a log line tells which asset
        // failed.
        Assert.Contains("bad", e.Message);
    }

    /// <summary>
    /// Here nobody calls Update or Apply: Frame advances the graphic's own state, and Rebuild then
    /// refills its vertices from the new pose.
    /// </summary>
    [Fact]
    public void The_interface_graphic_draws_a_quad_per_attachment_every_frame()
    {
        var canvas = SceneObject.Create<RectTransform>("Canvas").AddComponent<Canvas>();
        var graphic = SceneObject.Create<RectTransform>("Girl", canvas.Transform).AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataAsset = Data();
        graphic.Initialize(false);
        graphic.AnimationState!.SetAnimation(0, "wave", true);
        Frame(0.5);
        graphic.Rebuild();
        // Two slots with an attachment, four vertices each, make 8. Vertex 4 is the arm's first
        // corner, the part that "wave" moves.
        Assert.Equal(8, graphic.Vertices.CurrentVertCount);
        var first = graphic.Vertices.Vertices[4].Position;
        Frame(0.25);
        graphic.Rebuild();
        Assert.NotEqual(first, graphic.Vertices.Vertices[4].Position);
    }

    /// <summary>
    /// The renderer has no data of its own in this test; it draws the pose of the player on the
    /// same object, so the player is added and given its data first.
    /// </summary>
    [Fact]
    public void The_world_renderer_draws_the_players_pose_in_world_units()
    {
        var obj = new SceneObject("Girl");
        var player = obj.AddComponent<SkeletonPlayer>();
        player.Data = Data();
        var renderer = obj.AddComponent<SkeletonRenderer>();
        player.AnimationState!.SetAnimation(0, "idle", true);
        Frame();
        var mesh = renderer.DrawMesh!;
        Assert.Equal(8, mesh.VertexCount);
        // Skeleton units become world units at a hundredth, so the body's top at 40 is expected at
        // 0.4.
        Assert.Equal(0.4f, mesh.Bounds.Max.Y, 3); // the body's top at 20 + 20 units, above the arm's at 30 + 2
        // Reading the property again without a frame in between gives the same mesh object, not a
        // new one.
        Assert.Same(mesh, renderer.DrawMesh);
    }

    /// <summary>
    /// Corners 0 and 2 lie opposite each other, so their midpoint is the quad's centre at any
    /// rotation.
    /// </summary>
    private static Vector2 Centre(ReadOnlySpan<Vector2> quad) => (quad[0] + quad[2]) / 2f;
}
