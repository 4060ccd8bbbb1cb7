/*
 * Schedules small struct jobs and checks where, when and in what order they run. The jobs write
 * into arrays that the test also holds, so copies of a job struct still fill the array the asserts
 * read. A test usually schedules with a length and a batch size, flushes with ScheduleBatchedJobs,
 * then waits on the handle. Transform jobs take another path: they run on the main thread, in the
 * flush if nothing holds them back, otherwise in CompleteTransformJobs or in the frame loop ahead
 * of rendering. A gate that the test opens keeps a worker job unfinished while the states in
 * between are checked.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine.Jobs;

namespace Engine.Tests.Jobs;

public sealed class JobSchedulerTests : EngineTestBase
{
    private struct Record : IJobParallelFor
    {
        public (int Thread, long Order)[] Seen;
        /// <summary>
        /// One element long, because an array is shared by the copies of the struct where a plain
        /// long field would be counted separately in each.
        /// </summary>
        public long[] Counter;

        /// <summary>
        /// Increment returns the new value, so the first index to run gets order 1. Each index
        /// writes its own slot, which needs no lock.
        /// </summary>
        public void Execute(int index) => Seen[index] = (Environment.CurrentManagedThreadId, Interlocked.Increment(ref Counter[0]));
    }

    private struct AddOne : IJobParallelFor
    {
        public int[] Values;
        /// <summary>
        /// A plain increment is enough only while an index is run once and by one thread at a time.
        /// </summary>
        public void Execute(int index) => Values[index]++;
    }

    private struct Double : IJobParallelFor
    {
        public int[] Values;
        public void Execute(int index) => Values[index] *= 2;
    }

    private struct Wait : IJob
    {
        public ManualResetEventSlim Gate;
        /// <summary>
        /// The time limit lets the job end even if a failed assert leaves the gate shut, so a
        /// worker is not blocked for good.
        /// </summary>
        public void Execute() => Gate.Wait(TimeSpan.FromSeconds(10));
    }

    private struct Throw : IJob
    {
        public void Execute() => throw new InvalidOperationException("job fault");
    }

    private struct ReadX : IJobParallelForTransform
    {
        public float[] Xs;
        public int[] Threads;

        public void Execute(int index, TransformAccess transform)
        {
            // Skipped entries leave their slots at 0 in both arrays, which is how the test
            // recognises them.
            Xs[index] = transform.Position.X;
            Threads[index] = Environment.CurrentManagedThreadId;
        }
    }

    private struct MoveUp : IJobParallelForTransform
    {
        public void Execute(int index, TransformAccess transform) => transform.Position += Vector3.UnitY;
    }

    private sealed class LateScheduler : Behaviour
    {
        public TransformAccessArray? Array;
        protected override void OnLateFrame()
        {
            // Scheduled and flushed but not completed here: the job has to be run by the loop
            // itself for the test to pass.
            new MoveUp().Schedule(Array!);
            JobHandle.ScheduleBatchedJobs();
        }
    }

    [Fact]
    public void Each_batch_runs_whole_and_in_index_order_on_one_thread()
    {
        var seen = new (int Thread, long Order)[1000];
        var job = new Record { Seen = seen, Counter = new long[1] };
        var handle = job.Schedule(seen.Length, 10);
        JobHandle.ScheduleBatchedJobs();
        handle.Complete();
        Assert.True(handle.IsCompleted);
        // 1000 indices in batches of 10 make 100 batches. Batch 3 holds 30 to 39 and compares 31
        // to 39 with the index before; nothing is asked across batches, which may run in any
        // order.
        for (var b = 0; b < 100; b++)
            for (var i = b * 10 + 1; i < b * 10 + 10; i++)
            {
                Assert.Equal(seen[i - 1].Thread, seen[i].Thread);
                Assert.True(seen[i].Order > seen[i - 1].Order, $"index {i} ran before {i - 1}");
            }
    }

    [Fact]
    public void A_job_starts_after_its_dependency_and_a_combined_handle_after_both()
    {
        var values = Enumerable.Range(0, 64).ToArray();
        var first = new AddOne { Values = values }.Schedule(values.Length, 8);
        // Adding and doubling do not commute, so the result shows the order: 3 becomes (3 + 1) * 2
        // = 8, but would be 3 * 2 + 1 = 7 if this job ran first.
        var second = new Double { Values = values }.Schedule(values.Length, 8, first);
        // Works on its own array with no dependency, so it may overlap the other two jobs without
        // touching their values.
        var other = new AddOne { Values = new int[5] }.Schedule(5, 1);
        var both = JobHandle.CombineDependencies(second, other);
        JobHandle.ScheduleBatchedJobs();
        both.Complete();
        Assert.True(second.IsCompleted && other.IsCompleted);
        Assert.Equal(Enumerable.Range(0, 64).Select(v => (v + 1) * 2), values);
    }

    [Fact]
    public void A_handle_reports_a_running_job_until_it_ends()
    {
        using var gate = new ManualResetEventSlim();
        var slow = new Wait { Gate = gate }.Schedule();
        var after = new AddOne { Values = new int[1] }.Schedule(1, 1, slow);
        JobHandle.ScheduleBatchedJobs();
        // Gives a worker time to pick the job up. The asserts below do not depend on that, since
        // the gate is still shut.
        Thread.Sleep(20);
        Assert.False(slow.IsCompleted);
        Assert.False(after.IsCompleted);
        // Must come before Complete, which would otherwise wait for the gate's ten seconds to run
        // out.
        gate.Set();
        after.Complete();
        Assert.True(slow.IsCompleted);
        // A default handle belongs to no job and counts as completed.
        Assert.True(default(JobHandle).IsCompleted);
    }

    [Fact]
    public void A_failing_job_is_logged_and_its_handle_completes()
    {
        var handle = new Throw().Schedule();
        // Complete returns normally although the job threw; the exception is only seen in the log.
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("job fault"));
    }

    [Fact]
    public void Transform_jobs_run_on_the_main_thread_around_worker_jobs_and_skip_empty_entries()
    {
        var main = Environment.CurrentManagedThreadId;
        var array = new TransformAccessArray(4);
        for (var i = 0; i < 3; i++) array.Add(new SceneObject("n" + i) { Transform = { Position = new Vector3(i + 1, 0, 0) } }.Transform);
        array.Add(null);
        var xs = new float[4];
        var threads = new int[4];
        var read = new ReadX { Xs = xs, Threads = threads }.Schedule(array);
        var seen = new (int Thread, long Order)[40];
        using var gate = new ManualResetEventSlim();
        // Sits between the read and the worker job, so the chain is read, held, work, write, and
        // nothing after the read can finish until the gate opens.
        var held = new Wait { Gate = gate }.Schedule(read);
        var work = new Record { Seen = seen, Counter = new long[1] }.Schedule(seen.Length, 10, held);
        var write = new MoveUp().Schedule(array, work);
        JobHandle.ScheduleBatchedJobs();
        // The read had nothing to wait for, so it ran in the flush; the write waits for the worker jobs.
        Assert.True(read.IsCompleted);
        Assert.Equal([1f, 2f, 3f, 0f], xs);
        Assert.Equal([main, main, main, 0], threads);
        // Held back, the worker jobs keep the write from running: the bones stay as they were.
        Assert.False(write.IsCompleted);
        Assert.Equal(0f, array[0]!.Position.Y);
        gate.Set();
        // Left to the workers alone (completing would let the main thread take batches too, all of them on a busy machine).
        if (JobScheduler.WorkerCount > 0) Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(30)));
        // Runs the waiting write on this thread. With no workers it also has to get the held and
        // worker jobs done first.
        JobScheduler.CompleteTransformJobs();
        Assert.True(write.IsCompleted);
        // The node began at (3, 0, 0), so a Y of 1 means the write ran once.
        Assert.Equal(1f, array[2]!.Position.Y);
        if (JobScheduler.WorkerCount > 0) Assert.Contains(seen, s => s.Thread != main);
    }

    [Fact]
    public void A_transform_job_refuses_to_run_off_the_main_thread()
    {
        var array = new TransformAccessArray(1);
        array.Add(new SceneObject("n").Transform);
        Exception? error = null;
        // The exception is caught inside the thread, as an unhandled one there would end the
        // process. Join then makes sure the error is set before it is read.
        var other = new Thread(() => error = Xunit.Record.Exception(() => new MoveUp().Run(array)));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(Vector3.Zero, array[0]!.Position);
    }

    [Fact]
    public void The_loop_runs_scheduled_transform_jobs_before_rendering()
    {
        var array = new TransformAccessArray(1);
        var node = new SceneObject("n").Transform;
        array.Add(node);
        var scheduler = new SceneObject("s").AddComponent<LateScheduler>();
        scheduler.Array = array;
        var rendered = new ConcurrentQueue<float>();
        Loop.AddSystem(LoopPhase.Rendering, () => rendered.Enqueue(node.Position.Y));
        Frames(2);
        // One upward step per frame, already applied when the rendering system reads the node: 1
        // in the first frame, 2 in the second. A job run after rendering would give 0 and 1.
        Assert.Equal([1f, 2f], rendered);
    }

    [Fact]
    public void Synchronous_mode_runs_each_job_in_place()
    {
        // A static switch, so it is put back in the finally block; left on, it would change the
        // tests that run later.
        JobScheduler.Synchronous = true;
        try
        {
            var seen = new (int Thread, long Order)[20];
            var handle = new Record { Seen = seen, Counter = new long[1] }.Schedule(seen.Length, 10);
            // Already complete without a flush or a call to Complete.
            Assert.True(handle.IsCompleted);
            Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
            // One thread takes the indices in turn, so the order is exactly 1 to 20, across the
            // batch border too.
            Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), seen.Select(s => s.Order));
        }
        finally
        {
            JobScheduler.Synchronous = false;
        }
    }

    [Fact]
    public void A_transform_array_adds_empty_entries_and_removes_by_swapping_the_last_in()
    {
        var array = new TransformAccessArray(2, 64);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        array.Add(a);
        array.Add(null);
        array.Add(b);
        array.Add(c);
        Assert.Equal(4, array.Length);
        // The last entry fills the gap: [a, null, b, c] becomes [c, null, b]. Order is not kept,
        // so an index held from before may now mean another entry.
        array.RemoveAtSwapBack(0);
        Assert.Equal([c, null, b], Enumerable.Range(0, array.Length).Select(i => array[i]));
        // Index 2 is the last one here, so it is dropped with nothing to move.
        array.RemoveAtSwapBack(2);
        Assert.Equal(2, array.Length);
        EngineObject.DestroyImmediate(c.SceneObject);
        // A destroyed object's entry keeps its place and reads as null, while an index past the
        // length throws.
        Assert.Null(array[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => array[2]);
        array.Dispose();
        Assert.Equal(0, array.Length);
        Assert.False(array.IsCreated);
    }
}
