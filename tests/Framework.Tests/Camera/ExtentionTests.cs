/*
 * Checks the effects laid over the rig's pose: custom shake, sway, screen roll, noise shake and
 * field of view. Some tests drive one effect alone through its OnUpdate, so elapsed time is exact;
 * others run the whole late tick and compare the final node or the camera. Offsets from all
 * running effects are combined and applied between the child node and the final node, and switches
 * can hide them while the effects run on. Noise profiles are real loaded resources, so those tests
 * also count live load keys.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Cameras;

public class ExtentionTests : CameraTestBase
{
    [Theory]
    // elapsed seconds, expected y offset: 0.5 × cos(2π × 2 × t)
    [InlineData(0.125f, 0f)]
    [InlineData(0.25f, -0.5f)]
    [InlineData(0.5f, 0.5f)]
    public void The_custom_shake_follows_half_its_amplitude_on_a_cosine(float seconds, float expected)
    {
        var shake = new CustomShakeExtention();
        shake.OnCreate();
        // Amplitude 1 at 2 turns per second. After 0.125 s the angle is a quarter turn and the
        // offset 0, after 0.25 s half a turn and -0.5, after 0.5 s a full turn and 0.5.
        shake.SetShakeData(new Vector3(0f, 1f, 0f), new Vector3(0f, 2f, 0f));
        shake.OnUpdate(seconds);
        Near(expected, shake.GetShakeOffset().Y, 1e-5f);
        Assert.Equal(0f, shake.GetShakeOffset().X);
    }

    [Fact]
    public void A_still_axis_holds_half_its_amplitude_and_retuning_keeps_the_elapsed_time()
    {
        var shake = new CustomShakeExtention();
        shake.SetShakeData(new Vector3(3f, 0f, 0f), Vector3.Zero);
        shake.OnUpdate(0.3f);
        // With frequency 0 the cosine stays at 1, so the offset is 3 / 2 at any time.
        Assert.Equal(1.5f, shake.GetShakeOffset().X);
        shake.SetShakeData(new Vector3(0f, 1f, 0f), new Vector3(0f, 2f, 0f));
        // New data on a running shake must not restart its clock.
        Assert.Equal(0.3f, shake.m_CurTime);
        shake.StopShake();
        shake.OnUpdate(0.1f);
        Assert.Equal(Vector3.Zero, shake.GetShakeOffset());
        // One NaN component is enough to refuse the start; it would otherwise spread into the
        // camera's position.
        shake.SetShakeData(new Vector3(float.NaN, 0f, 0f), Vector3.One);
        Assert.False(shake.m_IsStart);
    }

    [Fact]
    public void Offsets_add_and_rotations_multiply_roll_first_and_any_closed_switch_hides_them_without_stopping()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        FollowRig(1);
        Late();
        // Shake, sway and roll get frequency 0 and hold still at half their amplitude; only the
        // noise depends on the 0.25 s tick.
        Cam.EngineSetCustomShake(0f, 1f, 0f, 0f, 0f, 0f);
        Cam.EngineSetSwayEffect(2f, 0f, 0f, 0f, 0f, 0f);
        Cam.EngineStartRotateScreen(20f, 0f);
        Cam.EngineStartNoiseShake(NoiseRes, 5f);
        Late(0.25f);
        // x = 1 is half the sway's 2. y adds half the shake's 1 to the noise's full 0.4, since
        // noise amplitudes are not halved. The roll is half of 20, so 10 degrees.
        Ext.GetExPosAndRot(out var pos, out var rot);
        // Noise: a 1-per-second wave of amplitude 0.4 on y, a quarter period in.
        Near(new Vector3(1f, 0.5f + 0.4f, 0f), pos, 1e-4f);
        // Rotating a vector on both sides compares the effect, because a quaternion and its
        // negative are the same rotation.
        Assert.True(MathEx.Approximately(MathEx.Rotate(rot, Vector3.UnitX), MathEx.Rotate(MathEx.AngleAxis(10f, Vector3.UnitZ), Vector3.UnitX)));
        var child = Final.Parent!;
        Near(child.TransformPoint(pos), Final.Position);
        // The roll turns about the world's z axis: it is applied on the left of the child's rotation.
        Assert.True(MathEx.Angle(Final.Rotation, MathEx.AngleAxis(10f, Vector3.UnitZ) * child.Rotation) < 0.01f);

        Cam.EngineEditorSetOpenShake();
        Late(0.1f);
        Near(child.Position, Final.Position);
        Assert.True(Ext.CustomShakeExtention!.m_IsStart);
        Cam.EngineEditorSetOpenShake();
        // The frame event has its own switch. With the editor's open again, closing this one alone
        // still hides the offsets.
        Cam.EngineFrameEventSetOpenShake(false);
        Late(0.1f);
        Near(child.Position, Final.Position);
        Cam.EngineFrameEventSetOpenShake(true);
        Cam.EngineStopCustomShake();
        Cam.EngineStopSwayEffect();
        Cam.EngineStopRotateScreen();
        Assert.Equal(0f, Ext.RotateScreenExtention!.m_CurOffset);
    }

    [Fact]
    public void A_noise_profile_loads_once_and_its_key_is_kept_until_the_world_closes()
    {
        var keys = AssetBundleManager.Instance.LiveLoadKeyCount;
        var noise = Ext.NoiseShakeExtention!;
        noise.StartNoiseShake(NoiseRes, 1f);
        Assert.Equal(NoiseRes, noise.m_CurRes);
        Assert.Single(noise.m_LoadKeyList);
        noise.StartNoiseShake(NoiseRes, 1f);
        // The second start finds the profile already loaded and takes no further key, so the live
        // count rises by one in all.
        Assert.Single(noise.m_LoadKeyList);
        Assert.Equal(keys + 1, AssetBundleManager.Instance.LiveLoadKeyCount);
        noise.OnUpdate(0.25f);
        Near(0.4f, noise.m_OffsetPos.Y, 1e-4f);
        // 1.25 s have now passed of a 1 s shake, so it ends and clears its offsets. The load key
        // stays until the world closes below.
        noise.OnUpdate(1f);
        Assert.Equal((0, Vector3.Zero, Quaternion.Identity), (noise.m_CurRes, noise.m_OffsetPos, noise.m_OffsetRot));
        CombatManager.Instance.OnDestroy();
        Assert.Equal(keys, AssetBundleManager.Instance.LiveLoadKeyCount);
        CombatManager.Instance.OnCreate();
    }

    [Theory]
    [InlineData(TextRes)]
    [InlineData(MissingRes)]
    public void A_noise_profile_that_does_not_load_runs_no_shake_and_gives_its_key_back(int resId)
    {
        var keys = AssetBundleManager.Instance.LiveLoadKeyCount;
        var noise = Ext.NoiseShakeExtention!;
        // The text resource is listed but is no noise profile; the missing id has no row in the
        // resource table. Either way no key may stay behind.
        noise.StartNoiseShake(resId, 1f);
        Assert.Equal(0, noise.m_CurRes);
        Assert.Empty(noise.m_LoadKeyList);
        Assert.Equal(keys, AssetBundleManager.Instance.LiveLoadKeyCount);
    }

    [Fact]
    public void A_noise_shake_of_no_duration_ends_on_its_first_tick()
    {
        var noise = Ext.NoiseShakeExtention!;
        noise.StartNoiseShake(NoiseRes, 0f);
        // At 0.25 s the wave is at its peak of 0.4, so a zero offset here can only mean that the
        // shake has ended.
        noise.OnUpdate(0.25f);
        Assert.Equal((0, Vector3.Zero), (noise.m_CurRes, noise.m_OffsetPos));
    }

    [Fact]
    public void The_field_of_view_blends_with_the_rig_blend_and_a_frame_event_holds_it_meanwhile()
    {
        AddHero(1, new Vector3(1f, 0f, 1f));
        FollowRig(1);
        Late();
        Assert.Equal(50f, MainCamera.FieldOfView);
        Env.DoString("CFG['camera/follow'].m_FreeCameraData.m_Fov = 30");
        // Changing the Lua table is not enough on its own: the camera data is refreshed before the
        // rig is chosen again, so the new blend ends at 30.
        CacheDataManager.Instance.UpdateCameraData(FollowFile);
        Cam.ChangeCamera(1, 0, 2, 1f, 0);
        var fov = Ext.FOVExtention!;
        Assert.Equal((50f, 30f), (fov.m_BlendStartFov, fov.m_BlendEndFov));
        // Half of the 1 s blend from 50 to 30 gives 40.
        Late(0.5f);
        Near(40f, MainCamera.FieldOfView);
        Cam.EngineSetFovFromFrameEvent(70f);
        Late(0.25f);
        Assert.Equal(70f, MainCamera.FieldOfView);
        // The blend runs on under the held 70: at 0.75 s the target is 50 - 20 × 0.75 = 35. After
        // the event ends, the camera joins it at 0.85 s with 33.
        Near(35f, Cam.EngineGetTargetFov());
        Cam.EngineEndFovFromFrameEvent();
        Late(0.1f);
        Near(33f, MainCamera.FieldOfView);
    }

    [Fact]
    public void Ending_a_frame_event_without_a_blend_gives_the_camera_its_target_back()
    {
        var fov = Ext.FOVExtention!;
        fov.SetBlendFov(50f);
        Assert.Equal(0f, fov.m_BlendStartFov);
        Cam.EngineSetFovFromFrameEvent(20f);
        Assert.Equal(20f, MainCamera.FieldOfView);
        // While the frame event holds the camera, a new target is only stored. Ending the event
        // writes it to the camera at once, with no tick.
        fov.SetTargetFov(45f);
        Assert.Equal(20f, MainCamera.FieldOfView);
        Cam.EngineEndFovFromFrameEvent();
        Assert.Equal(45f, MainCamera.FieldOfView);
        Cam.EngineFrameEventSetClipPlane(0.5f, 80f);
        Assert.Equal((0.5f, 80f), (MainCamera.NearClipPlane, MainCamera.FarClipPlane));
    }
}
