using DaruDaduzorevIdovazi;

namespace Framework.Tests.Combat;

/// <summary>
/// The combat world's late-update hub over more callbacks than it looks ahead: joining order, a callback joined
/// twice, joins and leaves during a run (seen from the next run), and shapes without a model among plain callbacks.
/// </summary>
public sealed class LateUpdateHubTests : IDisposable
{
    private readonly List<string> _calls = [];

    public LateUpdateHubTests()
    {
        CombatMonoLifeManager.DestroyInstance();
        Hub.OnCreate();
    }

    public void Dispose()
    {
        Hub.OnDestroy();
        CombatMonoLifeManager.DestroyInstance();
    }

    private static CombatMonoLifeManager Hub => CombatMonoLifeManager.Instance;

    private Action<float> Named(string name) => dt => _calls.Add(name + ":" + dt);

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(40)]
    public void Runs_in_joining_order_with_shapes_among_them(int count)
    {
        var expected = new List<string>();
        var shapes = new List<BaseShape>();
        for (var i = 0; i < count; i++)
        {
            // every third is a shape with nothing loaded, whose late update does nothing
            if (i % 3 == 1)
            {
                var shape = new BaseShape();
                shapes.Add(shape);
                Hub.AddLateUpdateCallBack(shape.OnLateUpdate);
                continue;
            }
            Hub.AddLateUpdateCallBack(Named("c" + i));
            expected.Add("c" + i + ":0.5");
        }
        Hub.LateUpdate(0.5f);
        Assert.Equal(expected, _calls);
        Assert.Equal(count, Hub.m_LateUpdateCallBack!.GetInvocationList().Length);
    }

    [Fact]
    public void Joins_and_leaves_during_a_run_take_effect_from_the_next_run()
    {
        var late = Named("late");
        var twice = Named("twice");
        var callbacks = new Action<float>[30];
        for (var i = 0; i < callbacks.Length; i++) callbacks[i] = Named("c" + i);
        // the third callback takes the twentieth out and joins a new one: this run still calls the twentieth
        callbacks[2] = dt =>
        {
            _calls.Add("c2:" + dt);
            Hub.RemoveLateUpdateCallBack(callbacks[20]);
            Hub.AddLateUpdateCallBack(late);
        };
        foreach (var cb in callbacks) Hub.AddLateUpdateCallBack(cb);
        Hub.AddLateUpdateCallBack(twice);
        Hub.AddLateUpdateCallBack(new BaseShape().OnLateUpdate);
        Hub.AddLateUpdateCallBack(twice);

        Hub.LateUpdate(1f);
        Assert.Equal([.. Enumerable.Range(0, 30).Select(i => "c" + i + ":1"), "twice:1", "twice:1"], _calls);

        _calls.Clear();
        // leaving takes the last joining of a callback joined twice
        Hub.RemoveLateUpdateCallBack(twice);
        Hub.RemoveLateUpdateCallBack(callbacks[2]);
        Hub.LateUpdate(2f);
        Assert.Equal([.. Enumerable.Range(0, 30).Where(i => i is not 2 and not 20).Select(i => "c" + i + ":2"), "twice:2", "late:2"], _calls);
    }

    [Fact]
    public void A_shape_dropped_by_an_earlier_callback_is_still_called_and_does_nothing()
    {
        var shapes = Enumerable.Range(0, 20).Select(_ => new BaseShape()).ToList();
        Hub.AddLateUpdateCallBack(_ =>
        {
            _calls.Add("first");
            for (var i = 5; i < 15; i++) Hub.RemoveLateUpdateCallBack(shapes[i].OnLateUpdate);
        });
        foreach (var s in shapes) Hub.AddLateUpdateCallBack(s.OnLateUpdate);
        Hub.AddLateUpdateCallBack(Named("last"));
        Hub.LateUpdate(1f);
        Hub.LateUpdate(1f);
        Assert.Equal(["first", "last:1", "first", "last:1"], _calls);
        Assert.Equal(12, Hub.m_LateUpdateCallBack!.GetInvocationList().Length);
    }
}
