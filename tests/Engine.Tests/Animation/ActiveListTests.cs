/*
 * Checks the list that ticks enabled animation components, first alone with small named items and
 * then through real animators. The first two tests record callbacks as strings, so both the order
 * of calls and the distances passed to the look-ahead callback are pinned. The last test runs two
 * equal groups of animators, one stepped by the frame loop and one by hand, and demands identical
 * poses after each frame. Slots matter here: removal leaves a gap that a pass still steps over.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>The animation phase's list of enabled components, ticked with a look ahead at the items to come.</summary>
public class ActiveListTests : EngineTestBase
{
    private sealed class Item(string name) : IActiveListItem
    {
        public string Name { get; } = name;
        /// <summary>
        /// Starts at -1, which is no valid index, since a new item has not been added to a list.
        /// </summary>
        public int ActiveSlot { get; set; } = -1;
    }

    [Fact]
    public void Each_tick_is_preceded_by_a_look_at_the_next_items_present_with_their_distance()
    {
        var list = new ActiveList<Item>();
        var items = Enumerable.Range(0, 5).Select(i => new Item("i" + i)).ToArray();
        foreach (var item in items) list.Add(item);
        // Leaves a gap between i1 and i3, so the pass below has to cope with an empty slot.
        list.Remove(items[2]);
        var seen = new List<string>();
        list.ForEach(t => seen.Add("tick " + t.Name), (t, d) => seen.Add($"ahead {t.Name} {d}"), 2);
        // Distance counts slots, not remaining items: from i1 the gap is 1 away and i3 is 2 away.
        // The gap itself gets no tick, yet its turn still looks ahead, which is why i3 at 1 and i4
        // at 2 appear before the look and tick of slot 3.
        Assert.Equal(
        [
            "ahead i1 1", "tick i0",
            "ahead i3 2", "tick i1",
            "ahead i3 1", "ahead i4 2",
            "ahead i4 1", "tick i3",
            "tick i4",
        ], seen);
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void Items_removed_or_added_by_a_tick_and_a_throwing_tick_are_handled_as_without_the_look_ahead()
    {
        var list = new ActiveList<Item>();
        var items = Enumerable.Range(0, 4).Select(i => new Item("i" + i)).ToArray();
        foreach (var item in items) list.Add(item);
        var late = new Item("late");
        var ticked = new List<string>();
        var looked = new List<string>();
        list.ForEach(t =>
        {
            ticked.Add(t.Name);
            if (t == items[0])
            {
                // i2 has not had its turn yet, so removing it here must keep it from being ticked
                // in this same pass.
                list.Remove(items[2]);
                list.Add(late);
            }
            if (t == items[1]) throw new InvalidOperationException("broken item");
        }, (t, _) => looked.Add(t.Name), 3);
        Assert.Equal(["i0", "i1", "i3"], ticked);
        // An item added during a pass waits for the next one, and the look-ahead must not reveal
        // it early either.
        Assert.DoesNotContain("late", looked);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("broken item"));
        ticked.Clear();
        list.ForEach(t => ticked.Add(t.Name), (_, _) => { }, 3);
        // i1 stays in the list although its tick threw, and the late item now takes its turn at
        // the end.
        Assert.Equal(["i0", "i1", "i3", "late"], ticked);
    }

    [Fact]
    public void A_crowd_of_animators_stepped_by_the_loop_poses_as_animators_updated_one_by_one()
    {
        var clip = new AnimationClip("sway") { Loop = true };
        clip.AddRotationTrack("Hip", [0f, 0.4f, 1f], [Quaternion.Identity, Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), Quaternion.Identity]);
        clip.AddPositionTrack("Hip", [0f, 1f], [Vector3.Zero, new Vector3(0, 1, 2)]);
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("sway", clip, loop: true);
        (Animator Animator, Transform Hip) Make(int i, AnimatorUpdateMode mode)
        {
            var root = new SceneObject("model" + i);
            var hip = new SceneObject("Hip", new Transform(), root.Transform).Transform;
            var animator = root.AddComponent<Animator>();
            animator.UpdateMode = mode;
            // Speeds run from 0.5 to 1.6, so the animators drift to different clip times and a
            // pose written to the wrong animator would show.
            animator.Speed = 0.5f + i * 0.1f;
            animator.Controller = controller;
            return (animator, hip);
        }
        var looped = Enumerable.Range(0, 12).Select(i => Make(i, AnimatorUpdateMode.Normal)).ToArray();
        var manual = Enumerable.Range(0, 12).Select(i => Make(i, AnimatorUpdateMode.Manual)).ToArray();
        for (var f = 0; f < 20; f++)
        {
            Frame(0.05);
            foreach (var (animator, _) in manual) animator.Update(Time.DeltaTime);
            for (var i = 0; i < looped.Length; i++)
            {
                // Compared without a tolerance: stepping through the loop must give the same
                // floats as a plain Update with the same delta.
                Assert.Equal(manual[i].Hip.LocalRotation, looped[i].Hip.LocalRotation);
                Assert.Equal(manual[i].Hip.LocalPosition, looped[i].Hip.LocalPosition);
            }
        }
        // Guards against the comparison passing merely because neither group ever moved.
        Assert.NotEqual(Vector3.Zero, looped[5].Hip.LocalPosition);
    }
}
