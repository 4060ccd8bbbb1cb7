/*
 * Checks the lightning components that draw through a line renderer: the two-point bolt with its
 * flipbook texture, the chain that splits itself by halving, and two curved beams. Helpers place
 * two end points, attach the component and fill its fields; tests then step frames and read line
 * positions, texture offsets and material floats. Direction matters when reading positions: bolt
 * and chain run from the end point to the start point, the Bezier beam from start to end. Random
 * numbers, key input and the key preview switch are shared static state, so tests that rely on
 * them seed or reset them.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.MaterialFx;

public class LightningTests : EffectTestBase
{
    /// <summary>
    /// Declares the floats and the base texture that the tests read back; a new property checked on
    /// a bolt or beam belongs in these lists.
    /// </summary>
    private static Shader BoltShader() => TestShader("Test/Bolt", "_Dissolve _MaxHeightInX _MaxHeightInZ", "_BaseMap");

    private (SceneObject Start, SceneObject End) Points(Vector3 start, Vector3 end)
    {
        var s = new SceneObject("start");
        s.Transform.Position = start;
        var e = new SceneObject("end");
        e.Transform.Position = end;
        return (s, e);
    }

    /// <summary>
    /// The ends lie 4 apart along x, with y and z at 0, which keeps the expected positions simple.
    /// Tilings, point count and ends are set while the object is inactive, so the component never
    /// runs with half of them.
    /// </summary>
    private TwoPointLightening Bolt(float tillingX, float tillingY, int points = 5, bool randomize = true)
    {
        var obj = new SceneObject("bolt");
        obj.SetActive(false);
        var line = obj.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(BoltShader(), "bolt");
        var bolt = obj.AddComponent<TwoPointLightening>();
        bolt.tillingX = tillingX;
        bolt.tillingY = tillingY;
        bolt.points = points;
        bolt.randomize = randomize;
        (bolt.startPoint, bolt.endPoint) = Points(new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        obj.SetActive(true);
        return bolt;
    }

    /// <summary>
    /// A tiling is the share of the sheet that one frame takes, so the count is its reciprocal: 0.5
    /// gives 2 columns and 0.125 gives 8 rows. Results below one become one, as with 2, 3 and -1. A
    /// zero has no reciprocal: it logs the error and the whole layout falls back to 2 by 8, even
    /// though the other tiling of 1 was usable.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1, 1, false)]
    [InlineData(0.5f, 0.125f, 2, 8, false)]
    [InlineData(0f, 1f, 2, 8, true)]
    [InlineData(2f, 3f, 1, 1, false)]
    [InlineData(-1f, 0.25f, 1, 4, false)]
    public void The_tilings_lay_out_the_flipbook(float tx, float ty, int columns, int rows, bool error)
    {
        var bolt = Bolt(tx, ty);
        Frame();
        Assert.Equal((columns, rows, columns * rows), (bolt.columns, bolt.rows, bolt.m_Max));
        Assert.Equal(columns * rows, bolt.offsets.Length);
        Assert.Equal(error, HasLog(LogLevel.Error, TwoPointLightening.ZeroTilingMessage));
        Assert.Equal(new Vector2(1f / columns, 1f / rows), bolt.size);
        Assert.Equal(new Vector2(1f / columns, 1f / rows), bolt.material!.GetTextureScale("_BaseMap"));
        Assert.Equal(Vector2.Zero, bolt.offsets[0]);
        Assert.Same(bolt.m_LineRenderer!.Material, bolt.material);
        Assert.Equal(ShadowCastingMode.Off, bolt.m_LineRenderer.ShadowCastingMode);
    }

    /// <summary>
    /// Columns advance first. Frame 5 lies in column 5 % 2 = 1 and row 5 / 2 = 2, so u = 1/2 and v
    /// = 2/8 = 0.25; the last frame, 15, lies in column 1 and row 7, so v = 0.875.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(1, 0.5f, 0f)]
    [InlineData(5, 0.5f, 0.25f)]
    [InlineData(15, 0.5f, 0.875f)]
    public void Frames_of_a_two_by_eight_sheet_run_along_the_rows(int frame, float u, float v)
    {
        var bolt = Bolt(0.5f, 0.125f);
        Frame();
        Assert.Equal(new Vector2(u, v), bolt.offsets[frame]);
    }

    [Fact]
    public void The_bolt_runs_from_the_end_point_to_the_start_point_and_steps_through_its_frames()
    {
        // Randomizing is off, because the test needs the frame index to move by exactly one per
        // frame.
        var bolt = Bolt(0.5f, 0.125f, points: 5, randomize: false);
        bolt.lineScale = 2f;
        bolt.pointsDisplacement = 10f;
        Frame();
        var line = bolt.m_LineRenderer!;
        Assert.Equal(5, line.PositionCount);
        Assert.Equal(new Vector3(4, 0, 0), line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        Assert.Equal(2f, line.WidthMultiplier);
        // Inner points jitter within the amplitude (distance × displacement / points) × the fixed step.
        var bound = 4f * 10f / 5f * Time.FixedDeltaTime + 1e-4f;
        for (var k = 1; k < 4; k++)
        {
            // Five points make four segments, hence k / 4: the straight position of point 1 is a
            // quarter of the way from the end point.
            var straight = Vector3.Lerp(new Vector3(4, 0, 0), Vector3.Zero, k / 4f);
            // Jitter at full amplitude on both x and y gives a distance of about 1.41 times the
            // amplitude, which the factor 1.5 covers.
            Assert.InRange(Vector3.Distance(straight, line.GetPosition(k)), 0f, bound * 1.5f);
            Assert.Equal(0f, line.GetPosition(k).Z);
        }
        // The index is read instead of assumed, so the test does not depend on the frame the bolt
        // starts with; the modulo further down covers a wrap from 15 to 0.
        var index = bolt.m_Index;
        Assert.Equal(bolt.offsets[index], bolt.material!.GetTextureOffset("_BaseMap"));
        Frame();
        Assert.Equal((index + 1) % 16, bolt.m_Index);
        Assert.Equal(bolt.offsets[bolt.m_Index], bolt.material.GetTextureOffset("_BaseMap"));
    }

    [Fact]
    public void Two_points_draw_only_the_ends_and_still_advance_the_frame()
    {
        // Randomizing is left on here, yet the index must go up by one: without inner points the
        // bolt draws no random frame.
        var bolt = Bolt(0.5f, 0.125f, points: 2);
        Frame();
        var before = bolt.m_Index;
        Frame();
        Assert.Equal(2, bolt.m_LineRenderer!.PositionCount);
        Assert.Equal(before + 1, bolt.m_Index);
    }

    [Fact]
    public void The_same_seed_draws_the_same_random_frames_and_a_locked_offset_stays()
    {
        Vector2[] Run()
        {
            // Seeding inside the run makes both runs start from the same state, including whatever
            // the bolt draws while it is being set up.
            RandomValue.InitState(7);
            var bolt = Bolt(0.5f, 0.125f);
            var offsets = new Vector2[6];
            for (var i = 0; i < offsets.Length; i++)
            {
                Frame();
                offsets[i] = bolt.material!.GetTextureOffset("_BaseMap");
            }
            // A bolt left alive would keep stepping during the second run and take numbers from
            // the shared generator, so the two sequences would drift apart.
            EngineObject.DestroyImmediate(bolt.SceneObject);
            return offsets;
        }
        var a = Run();
        Assert.Equal(a, Run());
        // Guards the comparison above, which a bolt stuck on one frame would also pass.
        Assert.True(a.Distinct().Count() > 1, "random frames change");

        var locked = Bolt(0.5f, 0.125f);
        Frame();
        locked.isLockOffset = true;
        // An offset that no frame of the 2 by 8 sheet has, since u is 0 or 0.5 there, so a single
        // write by the bolt would be noticed.
        locked.material!.SetTextureOffset("_BaseMap", new Vector2(0.3f, 0.3f));
        Frames(3);
        Assert.Equal(new Vector2(0.3f, 0.3f), locked.material.GetTextureOffset("_BaseMap"));
    }

    [Fact]
    public void Disabling_the_bolt_hides_its_line_and_losing_a_point_takes_the_line_away()
    {
        var bolt = Bolt(1f, 1f);
        Frame();
        bolt.startPoint = null;
        Frame();
        Assert.Equal(0, bolt.m_LineRenderer!.PositionCount);
        // Checked without stepping a frame: the line must follow the switch at once in both
        // directions.
        bolt.Enabled = false;
        Assert.False(bolt.m_LineRenderer!.Enabled);
        bolt.Enabled = true;
        Assert.True(bolt.m_LineRenderer.Enabled);
    }

    /// <summary>
    /// The ends sit at height 1 and yOffset adds 0.5, which is where the 1.5 in the expected
    /// positions comes from. Unlike the bolt, the object is active from the start.
    /// </summary>
    private LightningChain Chain(float displacement, float detail)
    {
        var obj = new SceneObject("chain");
        var line = obj.AddComponent<LineRenderer>();
        var chain = obj.AddComponent<LightningChain>();
        chain.m_LineRenderer = line;
        chain.displacement = displacement;
        chain.detail = detail;
        var (s, e) = Points(new Vector3(0, 1, 0), new Vector3(10, 1, 0));
        chain.startPoint = s.Transform;
        chain.endPoint = e.Transform;
        chain.yOffset = 0.5f;
        return chain;
    }

    /// <summary>
    /// Each level halves the displacement and doubles the segments for as long as the displacement
    /// is not below the detail. From 8 with detail 1 it splits at 8, 4, 2 and 1: four levels, 16
    /// segments, 17 positions. At 0.5 nothing splits and the two ends remain. A detail of 0 or NaN
    /// would never be reached, so splitting stops after eight levels with 256 segments, 257
    /// positions and a warning.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f, 17)]
    [InlineData(0.5f, 1f, 2)]
    [InlineData(1f, 1f, 3)]
    [InlineData(8f, 0f, 257)]
    [InlineData(8f, float.NaN, 257)]
    [InlineData(1e9f, 0.001f, 257)]
    public void The_chain_halves_the_displacement_down_to_the_detail_and_no_further_than_its_level_limit(float displacement, float detail, int positions)
    {
        var chain = Chain(displacement, detail);
        Frame();
        chain.Redraw();
        var line = chain.m_LineRenderer!;
        Assert.Equal(positions, line.PositionCount);
        Assert.Equal(new Vector3(10, 1.5f, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(0, 1.5f, 0), line.GetPosition(positions - 1));
        Assert.Equal(positions == 257, HasLog(LogLevel.Warning, "levels"));
    }

    [Fact]
    public void The_chain_jitters_anew_every_third_frame()
    {
        var chain = Chain(8f, 1f);
        var line = chain.m_LineRenderer!;
        var shapes = new List<Vector3>();
        for (var f = 0; f < 9; f++)
        {
            Frame();
            // Index 8 is the middle of the 17 positions that displacement 8 and detail 1 give, a
            // point that jitters. Before the first redraw the line is too short to ask, so zero
            // stands in.
            shapes.Add(line.PositionCount > 8 ? line.GetPosition(8) : Vector3.Zero);
        }
        // Redrawn in frames 3, 6 and 9; held in between.
        Assert.Equal(shapes[2], shapes[3]);
        Assert.Equal(shapes[3], shapes[4]);
        Assert.NotEqual(shapes[4], shapes[5]);
        Assert.Equal(shapes[5], shapes[7]);
        Assert.NotEqual(shapes[7], shapes[8]);
    }

    [Fact]
    public void The_scripts_reach_the_chain()
    {
        var chain = Chain(8f, 1f);
        Frame();
        Lua.Global.Set("chain", chain.SceneObject);
        Lua.DoString("""
            local c = chain:GetComponent("LightningChain")
            c.displacement = 0.5
            c.freshRate = 0
            c:Redraw()
            """);
        // The displacement of 0.5 set by the script lies below the detail of 1, so the redraw
        // leaves just the two ends; 17 positions would mean the script's value had not arrived.
        Assert.Equal(2, chain.m_LineRenderer!.PositionCount);
        Assert.Equal(0, chain.freshRate);

        // The line under it too: its width and count.
        Lua.DoString("""
            local line = chain:GetComponent("LineRenderer")
            line.WidthMultiplier = 3
            LINE = line.PositionCount
            """);
        Assert.Equal(3f, chain.m_LineRenderer.WidthMultiplier);
        // The number comes back boxed, so it is converted to a long before comparing rather than
        // relying on its runtime type.
        Assert.Equal(2L, Convert.ToInt64(Lua.DoString("return LINE")[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Hands out the start point, because moving it is what makes the beam swing. The ends are 8
    /// apart along x.
    /// </summary>
    private TwoPointLighteningCurveVersion2 Swinging(out SceneObject start)
    {
        var obj = new SceneObject("beam");
        obj.SetActive(false);
        var line = obj.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(BoltShader(), "beam");
        var beam = obj.AddComponent<TwoPointLighteningCurveVersion2>();
        beam.m_LineRenderer = line;
        SceneObject end;
        (start, end) = Points(new Vector3(0, 0, 0), new Vector3(8, 0, 0));
        (beam.startPoint, beam.endPoint) = (start, end);
        obj.SetActive(true);
        return beam;
    }

    [Fact]
    public void The_swinging_beam_puts_its_middle_a_quarter_of_the_way_in_its_first_frame_and_bends_against_motion()
    {
        var beam = Swinging(out var start);
        Frame();
        // A quarter of the 8 units between start and end.
        Assert.Equal(new Vector3(2, 0, 0), beam.midPoint);
        Assert.True(beam.ResetMidPos);
        // t in steps of 1/11 up to 1: rounding of the summed steps decides whether t = 1 itself is reached.
        Assert.InRange(beam.m_LineRenderer!.PositionCount, 11, 12);

        start.Transform.Position = new Vector3(0, 0, 1);
        Frame(0.1);
        // Moving along +z swings the middle back along -z.
        Assert.True(beam.MaxHeightInZ < 0f, $"z swing {beam.MaxHeightInZ}");
        Assert.Equal(beam.MaxHeightInZ, beam.material!.GetFloat("_MaxHeightInZ"));

        // A paused frame (no time passes) leaves the swing as it was, never NaN.
        Clock.Advance(0);
        // Steps the loop with an elapsed time of zero, where a speed computed as distance over
        // time would divide by nought and spoil the swing for later frames.
        Loop.Step();
        Assert.True(float.IsFinite(beam.MaxHeightInX) && float.IsFinite(beam.MaxHeightInZ));
        Assert.True(float.IsFinite(beam.amplitude.X) && float.IsFinite(beam.amplitude.Y));
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 0f)]
    public void Dissolving_in_stops_at_one_and_out_at_nought_and_keeps_the_final_value(int state, float end)
    {
        var beam = Swinging(out _);
        // Both curves last half a second, so steps of 0.05 need about ten frames; the range of 9
        // to 12 allows for rounding in the summed time. State 1 plays the rising curve and state 2
        // the falling one, and the component itself returns the state to 0 when it is done. The
        // cap of 100 frames turns a dissolve that never ends into a failure instead of a hang.
        beam.AcIn = AnimationCurve.Linear(0f, 0f, 0.5f, 1f);
        beam.AcOut = AnimationCurve.Linear(0f, 1f, 0.5f, 0f);
        beam.EnableDissolveCurve = true;
        Frame();
        beam.DissolveInOut = state;
        beam.time2 = 0f;
        var frames = 0;
        while (beam.DissolveInOut != 0 && frames++ < 100) Frame(0.05);
        Assert.InRange(frames, 9, 12);
        Assert.Equal(end, beam.Intensity_Dissolve);
        Assert.Equal(end, beam.material!.GetFloat("_Dissolve"));
    }

    [Fact]
    public void The_dissolve_keys_are_for_the_preview_only_and_a_cleared_curve_switch_stops_the_dissolve()
    {
        var beam = Swinging(out _);
        beam.EnableDissolveCurve = true;
        Frame();
        // Feeds one input frame with W pressed and leaves it in place, so both frames below see
        // the same key and only KeyPreview differs.
        Engine.Input.InputFeed.Reset();
        Engine.Input.InputFeed.BeginFrame(0);
        Engine.Input.InputFeed.SetKey(Engine.Input.KeyCode.W, true);
        Engine.Input.InputFeed.EndFrame();
        try
        {
            Frame();
            Assert.Equal(0, beam.DissolveInOut);
            TwoPointLighteningCurveVersion2.KeyPreview = true;
            Frame();
            Assert.Equal(1, beam.DissolveInOut);
        }
        finally
        {
            // KeyPreview and the input feed are static; left set, they would carry over into later
            // tests, so they are reset even when an assertion fails.
            TwoPointLighteningCurveVersion2.KeyPreview = false;
            Engine.Input.InputFeed.Reset();
        }
        beam.DissolveInOut = 2;
        beam.EnableDissolveCurve = false;
        Frame();
        Assert.Equal(0, beam.DissolveInOut);
    }

    [Fact]
    public void The_curved_beam_follows_the_bezier_through_its_middle_marker()
    {
        var obj = new SceneObject("beam");
        obj.SetActive(false);
        var line = obj.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(BoltShader(), "beam");
        var beam = obj.AddComponent<TwoPointLighteningCurveVersion1>();
        beam.m_LineRenderer = line;
        // Four steps give five positions, with t = k / 4.
        beam.points = 4;
        var (s, e) = Points(Vector3.Zero, new Vector3(4, 0, 0));
        (beam.startPoint, beam.endPoint) = (s, e);
        beam.midPoint = new SceneObject("mid");
        beam.midPoint.Transform.Position = new Vector3(2, 2, 0);
        obj.SetActive(true);
        // Placed in the physics steps.
        Frames(3);
        Assert.Equal(1f, beam.material!.GetFloat("_Dissolve"));
        Assert.Equal(5, line.PositionCount);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        // At t = 0.5 the quadratic curve weighs start, marker and end by 0.25, 0.5 and 0.25: x =
        // 0.5 * 2 + 0.25 * 4 = 2 and y = 0.5 * 2 = 1. The marker pulls the curve towards itself
        // without lying on it.
        Near(new Vector3(2, 1, 0), line.GetPosition(2));
        Near(new Vector3(4, 0, 0), line.GetPosition(4));
    }
}
