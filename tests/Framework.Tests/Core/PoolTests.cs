/*
 * Covers the collection pools, DataPool for records that reset themselves through OnDestroy, and
 * ObjectPool built directly with its own actions. Release runs the reset and then pushes the
 * object on a stack, from which Get takes the latest or, if it is empty, creates a new one. Pools
 * are static per closed generic type, so their counts outlive a test; where exact counts matter, a
 * test uses an element type of its own. The active count is the number created minus the number
 * idle and can drop below zero.
 */
using System.Collections;
using Engine;
using GameFramework;

namespace Framework.Tests.Core;

public class PoolTests : FrameworkTestBase
{
    // Marker element types give each test a closed pool type nobody else has touched.
    private sealed class A;
    private sealed class B;
    private sealed class C;
    private sealed class D;
    private sealed class E;
    private sealed class F;

    private sealed class Record : IDataPool
    {
        /// <summary>
        /// Not cleared by OnDestroy, so it counts the resets over the object's whole life.
        /// </summary>
        public int Destroyed;
        public int Value;
        public void OnCreate(int value) => Value = value;
        public void OnDestroy()
        {
            Destroyed++;
            Value = 0;
        }
    }

    /// <summary>
    /// Kept apart from Record because its test expects exactly one idle object, which a release in
    /// another test would upset.
    /// </summary>
    private sealed class RepeatRecord : IDataPool
    {
        public int Destroyed;
        public int Value;
        public void OnDestroy()
        {
            Destroyed++;
            Value = 0;
        }
    }

    private sealed class FreshRecord : IDataPool
    {
        public void OnDestroy() { }
    }

    private sealed class ThrowingRecord : IDataPool
    {
        /// <summary>
        /// Static because the pool creates the record, and because the test must be able to turn
        /// the failure off again.
        /// </summary>
        public static bool Throw;
        public void OnDestroy()
        {
            if (Throw) throw new InvalidOperationException("boom");
        }
    }

    private sealed class Parent : IDataPool
    {
        public Parent? Child;
        public List<int>? Items;
        /// <summary>
        /// Runs inside Release, before the parent is pushed, so a child reaches the stack first.
        /// The recursion ends at a record without a child, since releasing null does nothing.
        /// </summary>
        public void OnDestroy()
        {
            // Gives back what it owns while its own pool's lock is held: the lock must be re-entrant.
            DataPool<Parent>.Release(Child);
            // Release took the child by value, so the field is cleared by hand; the ref overload
            // used for Items sets its variable to null itself.
            Child = null;
            ListPool<int>.Release(ref Items);
        }
    }

    private sealed class Blocking : IDataPool
    {
        /// <summary>
        /// The events are static so that the test can reach into a reset running on another thread:
        /// Entered reports that it has begun, and Gate holds it there.
        /// </summary>
        public static ManualResetEventSlim? Entered;
        public static ManualResetEventSlim? Gate;
        public void OnDestroy()
        {
            Entered?.Set();
            // The timeout limits how long a failed test can keep this thread, and with it the
            // pool's lock.
            Gate?.Wait(TimeSpan.FromSeconds(10));
        }
    }

    private sealed class Contended : IDataPool
    {
        /// <summary>
        /// 0 while nobody holds the record, 1 while a worker does.
        /// </summary>
        public int InUse;
        public void OnDestroy() { }
    }

    /// <summary>One collection front end, seen through a few delegates, so one test covers all five.</summary>
    public sealed record Kind(string Name, Func<object> Get, Action<object> Release, Action<object, int> Fill, Func<object, int> Count, Func<IObjectPool> Pool)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the delegates as well, with the
        /// short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The delegates take object and cast back to the concrete collection, so one test body fits
    /// all rows. Fill must add n distinct entries: the dictionary uses the loop index as key, and
    /// the set gets a new A each time.
    /// </summary>
    public static TheoryData<Kind> Kinds() =>
    [
        new Kind("list", () => ListPool<A>.Get(), o => ListPool<A>.Release((List<A>)o), (o, n) => { for (var i = 0; i < n; i++) ((List<A>)o).Add(new A()); }, o => ((List<A>)o).Count, () => ListPool<A>.Pool),
        new Kind("dictionary", () => DictionaryPool<int, A>.Get(), o => DictionaryPool<int, A>.Release((Dictionary<int, A>)o), (o, n) => { for (var i = 0; i < n; i++) ((Dictionary<int, A>)o)[i] = new A(); }, o => ((Dictionary<int, A>)o).Count, () => DictionaryPool<int, A>.Pool),
        new Kind("hash set", () => HashSetPool<A>.Get(), o => HashSetPool<A>.Release((HashSet<A>)o), (o, n) => { for (var i = 0; i < n; i++) ((HashSet<A>)o).Add(new A()); }, o => ((HashSet<A>)o).Count, () => HashSetPool<A>.Pool),
        new Kind("queue", () => QueuePool<A>.Get(), o => QueuePool<A>.Release((Queue<A>)o), (o, n) => { for (var i = 0; i < n; i++) ((Queue<A>)o).Enqueue(new A()); }, o => ((Queue<A>)o).Count, () => QueuePool<A>.Pool),
        new Kind("stack", () => StackPool<A>.Get(), o => StackPool<A>.Release((Stack<A>)o), (o, n) => { for (var i = 0; i < n; i++) ((Stack<A>)o).Push(new A()); }, o => ((Stack<A>)o).Count, () => StackPool<A>.Pool),
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CollectionsComeBackEmptiedMostRecentlyReleasedFirst(Kind kind)
    {
        var pool = kind.Pool();
        // Counts are compared with this starting value because the pool is static. The later +2
        // also requires that no idle collection is waiting here, as a reused one would not raise
        // countAll.
        var before = pool.countAll;
        var a = kind.Get();
        var b = kind.Get();
        Assert.Equal(before + 2, pool.countAll);
        Assert.Equal(0, kind.Count(a));
        kind.Fill(a, 3);
        kind.Fill(b, 2);
        kind.Release(a);
        kind.Release(b);
        Assert.Equal(0, kind.Count(a));
        Assert.Equal(0, kind.Count(b));

        // b was released last, so it comes back first. Both Gets reuse old objects, which is why
        // countAll stays put.
        Assert.Same(b, kind.Get());
        Assert.Same(a, kind.Get());
        Assert.Equal(before + 2, pool.countAll);
    }

    [Fact]
    public void FreshTypeCountsOneActiveObject()
    {
        var list = ListPool<B>.Get();
        Assert.Empty(list);
        var pool = ListPool<B>.Pool;
        // The order is created, active, idle. Exact numbers work because no other test touches
        // ListPool<B>.
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        ListPool<B>.Release(list);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));
    }

    [Fact]
    public void RepeatedReleaseOfTheLastObjectIsCaughtAfterTheResetRan()
    {
        LogUtil.m_ShowLog = true;
        var record = DataPool<RepeatRecord>.Get();
        DataPool<RepeatRecord>.Release(record);
        record.Value = 7; // a stale user writes to it, then releases it again
        // The reset runs before the repeat is noticed, so the stale 7 is wiped and Destroyed
        // reaches 2, but the record is not pushed a second time.
        DataPool<RepeatRecord>.Release(record);

        Assert.Equal(2, record.Destroyed);
        Assert.Equal(0, record.Value);
        // The message is an info line, hence the switch set at the start of the test.
        Assert.Contains(ObjectPool<RepeatRecord>.RepeatedReleaseMessage, Lines(LogLevel.Info));
        Assert.Equal(1, DataPool<RepeatRecord>.CountInactive());
        Assert.Same(record, DataPool<RepeatRecord>.Get());
        // With its single idle entry taken, the pool has to create another record.
        Assert.NotSame(record, DataPool<RepeatRecord>.Get());
    }

    [Fact]
    public void RepeatedReleaseIsSilentWhileTheInfoSwitchIsOff()
    {
        var list = ListPool<C>.Get();
        ListPool<C>.Release(list);
        ListPool<C>.Release(list);
        Assert.Empty(Logged);
        // The switch silences only the message; the repeated release is still refused.
        Assert.Equal(1, ListPool<C>.Pool.countInactive);
    }

    [Fact]
    public void OnlyTheLatestReleaseIsRecognised()
    {
        var a = ListPool<D>.Get();
        var b = ListPool<D>.Get();
        ListPool<D>.Release(a);
        ListPool<D>.Release(b);
        ListPool<D>.Release(a); // not on top: accepted, so it is on the stack twice
        // Two lists were created, but the stack holds a, b and a again: 3 idle, and 2 - 3 = -1
        // active.
        Assert.Equal(3, ListPool<D>.Pool.countInactive);
        Assert.Equal(-1, ListPool<D>.Pool.countActive);
    }

    [Fact]
    public void ReleaseByRefClearsTheVariableAndNullIsIgnored()
    {
        List<E>? list = ListPool<E>.Get();
        ListPool<E>.Release(ref list);
        Assert.Null(list);
        ListPool<E>.Release(ref list);
        // The cast selects the overload that takes the list by value; null is ignored there as
        // well, so only the first release counts.
        ListPool<E>.Release((List<E>?)null);
        DataPool<Record>.Release(null);
        Assert.Equal(1, ListPool<E>.Pool.countInactive);
    }

    [Fact]
    public void RecordIsResetOnceOnReleaseAndHandedOutUnchanged()
    {
        var record = DataPool<FreshRecord>.Get();
        Assert.Equal(1, DataPool<FreshRecord>.CountAll());
        Assert.Equal(1, DataPool<FreshRecord>.CountActive());
        DataPool<FreshRecord>.Release(record);
        Assert.Equal(0, DataPool<FreshRecord>.CountActive());

        var r = new Record();
        r.OnCreate(5);
        DataPool<Record>.Release(r); // a record the pool did not make may be given to it
        Assert.Equal(1, r.Destroyed);
        var again = DataPool<Record>.Get();
        Assert.Same(r, again);
        Assert.Equal(1, again.Destroyed); // Get resets nothing
    }

    [Fact]
    public void ForeignObjectDrivesActiveCountBelowZero()
    {
        ListPool<F>.Release(new List<F>());
        // The pool created nothing but holds one idle list: 0 - 1 = -1.
        Assert.Equal(-1, ListPool<F>.Pool.countActive);
    }

    [Fact]
    public async Task ResetThatThrowsReachesTheCallerAndFreesTheLock()
    {
        var record = DataPool<ThrowingRecord>.Get();
        // The flag is static, so the finally block must clear it or later releases of this type
        // would throw too.
        ThrowingRecord.Throw = true;
        try
        {
            Assert.Throws<InvalidOperationException>(() => DataPool<ThrowingRecord>.Release(record));
        }
        finally
        {
            ThrowingRecord.Throw = false;
        }
        // The exception left Release before the push, so a record whose reset failed is not handed
        // out again.
        Assert.Equal(0, DataPool<ThrowingRecord>.CountInactive());
        // The lock was given back: another thread can use the pool.
        await Task.Run(DataPool<ThrowingRecord>.Get).WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void RecordMayReleaseWhatItOwnsInsideItsReset()
    {
        var parent = DataPool<Parent>.Get();
        parent.Child = DataPool<Parent>.Get();
        parent.Items = ListPool<int>.Get();
        parent.Items.Add(1);
        var child = parent.Child;

        DataPool<Parent>.Release(parent);

        Assert.Null(parent.Child);
        Assert.Null(parent.Items);
        // The child was pushed during the parent's reset and the parent after it, so the two Gets
        // below return the parent first.
        Assert.Equal(2, DataPool<Parent>.CountInactive());
        Assert.Same(parent, DataPool<Parent>.Get());
        Assert.Same(child, DataPool<Parent>.Get());
    }

    [Fact]
    public async Task EachClosedTypeHasItsOwnLock()
    {
        using var entered = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        Blocking.Entered = entered;
        Blocking.Gate = gate;
        try
        {
            var record = DataPool<Blocking>.Get();
            // This task stays inside OnDestroy, holding the pool's lock, until the gate opens.
            var holder = Task.Run(() => DataPool<Blocking>.Release(record));
            Assert.True(entered.Wait(TimeSpan.FromSeconds(5)));

            // Other closed types go on while Blocking's lock is held...
            var others = Task.Run(() =>
            {
                ListPool<float>.Release(ListPool<float>.Get());
                ListPool<int>.Release(ListPool<int>.Get());
                DataPool<Record>.Release(DataPool<Record>.Get());
            });
            await others.WaitAsync(TimeSpan.FromSeconds(5));

            // ...while the same type waits for it.
            var same = Task.Run(DataPool<Blocking>.Get);
            // Gives the waiting Get time to finish if nothing held it back. A slow start of that
            // task cannot fail the test.
            await Task.Delay(100);
            Assert.False(same.IsCompleted);
            Blocking.Entered = null;
            gate.Set();
            await holder.WaitAsync(TimeSpan.FromSeconds(5));
            // The stack was empty until the holder finished, so receiving this very record shows
            // that Get waited for the push.
            Assert.Same(record, await same.WaitAsync(TimeSpan.FromSeconds(5)));
        }
        finally
        {
            Blocking.Entered = null;
            Blocking.Gate = null;
            // Frees the holder even if an assertion failed while it was still blocked.
            gate.Set();
        }
    }

    [Fact]
    public void ParallelUseNeverHandsOneRecordToTwoUsers()
    {
        const int Workers = 8;
        const int Rounds = 20_000;
        var doubleHandOuts = 0;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, _ =>
        {
            for (var i = 0; i < Rounds; i++)
            {
                var r = DataPool<Contended>.Get();
                // Exchange returns the previous value, so anything but 0 means another worker
                // holds this record right now.
                if (Interlocked.Exchange(ref r.InUse, 1) != 0) Interlocked.Increment(ref doubleHandOuts);
                // Must come before the release: once released, the record may already belong to
                // another worker, whose mark this write would erase.
                Volatile.Write(ref r.InUse, 0);
                DataPool<Contended>.Release(r);
            }
        });
        Assert.Equal(0, doubleHandOuts);
        Assert.Equal(0, DataPool<Contended>.CountActive());
        // A worker holds one record at a time, so at most 8 are in use at once and no more than 8
        // are ever created, despite 160,000 rounds.
        Assert.InRange(DataPool<Contended>.CountAll(), 1, Workers);
    }

    [Fact]
    public void CorePoolRunsItsActions()
    {
        var got = new List<ArrayList>();
        var pool = new ObjectPool<ArrayList>(got.Add, l => l.Clear());
        var a = pool.Get();
        a.Add(1);
        pool.Release(a);
        Assert.Empty(a);
        Assert.Same(a, pool.Get());
        // The first action runs on Get, for a new object as well as a reused one, so the same list
        // is recorded twice.
        Assert.Equal([a, a], got);
    }
}
