using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Render.Water;

/// <summary>The wave simulator: its stability test, marks, steps and keyword.</summary>
public class WaterWaveTests : RenderFeatureTestBase
{
    public WaterWaveTests()
    {
        foreach (var name in new[] { WaterWaveSimulator.MarkerShader, WaterWaveSimulator.TransmitShader, WaterWaveSimulator.NormalShader })
            Shader.Register(new ShaderDescriptor(name) { Passes = [new ShaderPassDescriptor("Blit") { Program = "// test" }] });
        Shader.DisableKeyword(WaterWaveSimulator.Keyword);
        // The expected wave parameters are worked out for this step, so changing it breaks the
        // numbers in the stability test.
        Time.FixedDeltaTime = 0.02f;
    }

    public override void Dispose()
    {
        Shader.DisableKeyword(WaterWaveSimulator.Keyword);
        base.Dispose();
    }

    /// <summary>
    /// Builds the pond inactive and activates it last, so setup can change speed, viscosity or
    /// resolution before the simulator tests them on becoming active.
    /// </summary>
    private static WaterWaveSimulator Pond(Action<WaterWaveSimulator>? setup = null)
    {
        var obj = new SceneObject("pond");
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreatePlane(10f, 2);
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(WaterWaveSimulator.MarkerShader)!, "water");
        obj.Transform.Position = new Vector3(0, 0, 10);
        var sim = obj.AddComponent<WaterWaveSimulator>();
        setup?.Invoke(sim);
        obj.SetActive(true);
        return sim;
    }

    /// <summary>
    /// The first row is valid and each other row spoils one setting. Speed is a share of the
    /// highest stable speed, so 0.5 passes and 1.2 is refused although it is positive.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.15f, 128, null)]
    [InlineData(0f, 0.15f, 128, "波速不允许小于等于0！")]
    [InlineData(0.5f, 0f, 128, "粘度系数不允许小于等于0！")]
    [InlineData(1.2f, 0.15f, 128, "粘度系数不符合要求")]
    [InlineData(0.5f, 0.15f, 1, "is below 2")]
    public void Wave_settings_are_tested_for_stability_at_the_fixed_step(float speed, float viscosity, int resolution, string? error)
    {
        var sim = Pond(s =>
        {
            s.WaveSpeed = speed;
            s.WaveViscosity = viscosity;
            s.WaveTextureResolution = resolution;
        });
        Assert.Equal(error is null, sim.IsSupported);
        // Only a running simulation switches the water's waves on.
        Assert.Equal(error is null, Shader.IsKeywordEnabled(WaterWaveSimulator.Keyword));
        if (error is not null)
        {
            Assert.True(HasLog(LogLevel.Error, error));
            return;
        }
        // c = (1/128)/0.04 * sqrt(2.003) * 0.5, f = c^2 t^2 / d^2.
        var j = 0.15f * 0.02f + 2f;
        // Texel size and time step cancel out, leaving speed squared times j over 4: 0.25 * 2.003
        // / 4, about 0.1252. The expected vector is then about (1.497, -0.997, 0.125, 0.0078).
        var f = 0.25f * j / 4f;
        Assert.Equal(new Vector4((4f - 8f * f) / j, (0.15f * 0.02f - 2f) / j, 2f * f / j, 1f / 128f), sim.WaveParams, new Vec4(1e-5f));
        sim.SceneObject.SetActive(false);
        Assert.False(Shader.IsKeywordEnabled(WaterWaveSimulator.Keyword));
    }

    [Theory]
    [InlineData(0.02f, 0.02f, 1)]
    [InlineData(0.02f, 0f, 1)] // a walk along x alone leaves rings too
    [InlineData(0f, 0.02f, 1)]
    [InlineData(0.005f, 0.005f, 0)]
    public void A_mark_is_stamped_when_the_collider_moved_a_hundredth_along_either_axis(float dx, float dz, int marks)
    {
        AddCamera();
        var sim = Pond();
        sim.SetColliderPosition(new Vector3(1, 0, 10));
        Frame();
        // The first position leaves a mark without any earlier one to compare with, so the count
        // starts at 1 and the move below adds one or none.
        Assert.Equal(1, sim.MarkCount);
        sim.SetColliderPosition(new Vector3(1 + dx, 0, 10 + dz));
        Frame();
        Assert.Equal(1 + marks, sim.MarkCount);
        Assert.Equal(new Vector3(1 + dx, 0, 10 + dz), sim.GetColliderPosition());
        // The plane is 10 wide and stands at z = 10: x = 1 is 0.6 across it, z = 10 its middle.
        Assert.Equal(new Vector4(0.6f + (marks > 0 ? dx / 10f : 0f), 0.5f + (marks > 0 ? dz / 10f : 0f), 0.0001f, 0.2f), sim.WaveMarkParams, new Vec4(1e-4f));
    }

    [Fact]
    public void Two_cameras_advance_the_waves_one_step_a_frame_and_publish_the_heights()
    {
        AddCamera("a");
        AddCamera("b", main: false, depth: 1f);
        var reflection = AddCamera("mirror", main: false, depth: 2f);
        reflection.CameraType = CameraType.Reflection;
        var sim = Pond();
        Frames(3);
        // Three cameras over three frames still make three steps, so the waves' speed doesn't
        // depend on the number of cameras.
        Assert.Equal(3, sim.StepCount);
        Assert.Same(sim.CurrentWaveTexture, Shader.GetGlobalTexture("_WaveResult"));
        Assert.Equal(0.2f, Shader.GetGlobalFloat("_WaveHeight"));
        // The step writes its own textures only: no clear of a camera's picture.
        var waveTargets = Device.LastFrame.Commands.Where(c => c.Kind == RecordedKind.Clear).Select(c => c.Target?.Name ?? "screen");
        Assert.DoesNotContain("[CurWaveMarkRT]", waveTargets);
        Assert.Same(sim, WaterWaveSimulator.Instance);
    }
}

internal sealed class Vec4(float tolerance) : IEqualityComparer<Vector4>
{
    /// <summary>
    /// Compares by distance, so two vectors count as equal when they lie no further apart than the
    /// tolerance.
    /// </summary>
    public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
    /// <summary>
    /// Nearly equal vectors must share a hash code, which only a constant can promise under a
    /// tolerance.
    /// </summary>
    public int GetHashCode(Vector4 v) => 0;
}
