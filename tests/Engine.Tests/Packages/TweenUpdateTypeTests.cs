/*
 * Checks tweens that are stepped by hand through Tweens.ManualUpdate, which gives exact control
 * over the time a value is read at. An update type reaches a tween in two ways: from the static
 * default when it is made, or from SetUpdate afterwards. The rotation and typing tests use the
 * second way only to step precisely.
 */
using System.Numerics;
using Engine.Packages.Tween;
using Engine.UI;

namespace Engine.Tests.Packages;

/// <summary>Manual tweens, the default update type read at creation, node tweens and the typing tween.</summary>
public class TweenUpdateTypeTests : EngineTestBase
{
    /// <summary>
    /// The default is static and outlives a test, so it is put back even when a test failed before
    /// its own reset.
    /// </summary>
    public override void Dispose()
    {
        Tweens.DefaultUpdateType = UpdateType.Normal;
        base.Dispose();
    }

    /// <summary>
    /// The default returns to Normal right after the first tween is made, and that tween stays
    /// manual. Half a second of frames leaves it at 0; a manual step of 0.25 s then moves both
    /// nodes to 2.5 of 10.
    /// </summary>
    [Fact]
    public void Manual_tweens_move_only_by_manual_updates_and_the_default_is_read_at_creation()
    {
        var node = new SceneObject("n").Transform;
        Tweens.DefaultUpdateType = UpdateType.Manual;
        var manual = node.LocalMoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Tweens.DefaultUpdateType = UpdateType.Normal;
        Assert.Equal(UpdateType.Manual, manual.UpdateType);
        var other = new SceneObject("o").Transform;
        other.LocalMoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);
        Frame(0.5);
        Assert.Equal(0f, node.LocalPosition.X);
        Tweens.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(2.5f, node.LocalPosition.X, 3);
        Assert.Equal(2.5f, other.LocalPosition.X, 3);
    }

    /// <summary>
    /// 450 degrees is one full turn and 90. The short way only goes to 90 and is at 45 halfway;
    /// through every degree it is at 225.
    /// </summary>
    [Theory]
    [InlineData(false, 45f)]
    [InlineData(true, 225f)]
    public void Rotation_goes_the_short_way_or_through_every_degree(bool beyond, float halfWayZ)
    {
        var node = new SceneObject("r").Transform;
        var tween = node.LocalRotateTo(new Vector3(0f, 0f, 450f), 1f, beyond).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);
        Tweens.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(halfWayZ, node.LocalEulerAngles.Z % 360f, 1);
        Assert.True(tween.IsActive);
    }

    /// <summary>
    /// At 0.1 s per visible character the three characters take three steps. Tags cost no time: the
    /// opening one comes with the first character, and the closing one with the last character
    /// inside it.
    /// </summary>
    [Fact]
    public void Typing_writes_tags_whole_and_takes_a_character_per_step_of_its_speed()
    {
        var text = new SceneObject("t").AddComponent<Text>();
        text.TypeText("<b>甲乙</b>丙", 0.1f).SetUpdate(UpdateType.Manual);
        Assert.Equal(3, Tweens.VisibleLength("<b>甲乙</b>丙"));
        Tweens.ManualUpdate(0.1f, 0.1f);
        Assert.Equal("<b>甲", text.text);
        Tweens.ManualUpdate(0.1f, 0.1f);
        Assert.Equal("<b>甲乙</b>", text.text);
        Tweens.ManualUpdate(0.1f, 0.1f);
        Assert.Equal("<b>甲乙</b>丙", text.text);
    }
}
