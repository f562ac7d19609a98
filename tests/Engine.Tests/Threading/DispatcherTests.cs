/*
 * Checks how work from other threads reaches the main thread through the dispatcher: Post queues
 * an action and returns, Send waits until it has run, and an await resumes through the same frame
 * loop. The test's own thread acts as the main thread, so queued work waits until the test calls
 * Step or RunUntil. Bound limits the waits on threads, so that a deadlock fails the test instead
 * of hanging it.
 */
namespace CatRace.Engine.Tests.Threading;

public sealed class DispatcherTests : EngineTest
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public void Posts_from_many_threads_run_on_the_main_thread_in_each_threads_order_before_Update()
    {
        const int threads = 8;
        const int postsPerThread = 500;
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Thread, int Index, int ThreadId, int Frame)>();
        var updates = new GameObject("Probe").AddComponent<UpdateCounter>();
        // Releases the workers together, so that their posts really overlap.
        using var start = new Barrier(threads);

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait(Bound);
            for (var i = 0; i < postsPerThread; i++)
            {
                // The loop variable is shared by all iterations. Without this copy the actions,
                // which run after the loop, would all record 500.
                var index = i;
                // The list needs no lock, because the actions run one after another on the main
                // thread.
                Engine.Dispatcher.Post(() => ran.Add((t, index, Environment.CurrentManagedThreadId, updates.UpdatesThisFrame)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.All(workers, w => Assert.True(w.Join(Bound)));
        Assert.Empty(ran);

        Step();

        Assert.Equal(threads * postsPerThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.ThreadId));
        // Frame holds the probe's update count, not a frame number; 0 means that its Update had
        // not yet run in this first frame.
        Assert.All(ran, r => Assert.Equal(0, r.Frame));
        for (var t = 0; t < threads; t++)
        {
            Assert.Equal(Enumerable.Range(0, postsPerThread), ran.Where(r => r.Thread == t).Select(r => r.Index));
        }
    }

    [Fact]
    public void A_post_made_while_draining_runs_next_frame()
    {
        var log = new List<string>();
        Engine.Dispatcher.Post(() =>
        {
            log.Add($"first@{Frame}");
            Engine.Dispatcher.Post(() => log.Add($"second@{Frame}"));
        });

        Step();
        Assert.Equal(["first@1"], log);
        Step();
        Assert.Equal(["first@1", "second@2"], log);
    }

    [Fact]
    public void Await_on_the_main_thread_continues_on_it_in_the_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var continuedOn = -1;
        // Runs on this thread up to the await, which captures the thread's synchronization
        // context. That is what brings the continuation back here and makes it wait for Step.
        var task = Continue();

        var worker = new Thread(() => gate.SetResult());
        worker.Start();
        Assert.True(worker.Join(Bound));
        Assert.Equal(-1, continuedOn);

        Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainThread, continuedOn);

        async Task Continue()
        {
            await gate.Task;
            continuedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Send_from_a_worker_runs_on_the_main_thread_and_returns_after_it_ran()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var frameSeen = -1;
        var worker = Task.Run(() =>
        {
            Engine.Dispatcher.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
            frameSeen = Engine.FrameCount;
        });

        // Frames must keep running while the worker waits. Blocking on the task here would stop
        // the thread that has to run the sent action, and neither side could go on.
        Assert.True(Engine.RunUntil(() => worker.IsCompleted, maxFrames: 100_000));
        Assert.True(worker.IsCompletedSuccessfully);
        Assert.Equal(mainThread, ranOn);
        Assert.True(frameSeen >= 1);
    }

    [Fact]
    public void A_failed_Send_throws_on_the_sending_worker()
    {
        var worker = Task.Run(() => Engine.Dispatcher.Send(_ => throw new FormatException("bad"), null));
        Assert.True(Engine.RunUntil(() => worker.IsCompleted, maxFrames: 100_000));

        // The task wraps its error in an AggregateException, so the first InnerException is what
        // Send threw, and the one inside that is the callback's own.
        var error = Assert.IsType<InvalidOperationException>(worker.Exception?.InnerException);
        Assert.IsType<FormatException>(error.InnerException);
    }

    [Fact]
    public void A_worker_waiting_in_Send_is_released_when_the_engine_stops_and_later_sends_fail()
    {
        Exception? error = null;
        var worker = new Thread(() =>
        {
            try
            {
                Engine.Dispatcher.Send(_ => { }, null);
            }
            catch (Exception e)
            {
                error = e;
            }
        });

        worker.Start();
        // Waits until the call is queued. If the engine were disposed earlier, this would test a
        // late Send and not the release of a waiting one.
        Assert.True(SpinWait.SpinUntil(() => Engine.Dispatcher.PendingCount == 1, Bound));
        Engine.Dispose();

        Assert.True(worker.Join(Bound));
        Assert.IsType<ObjectDisposedException>(error);

        // Cleared so that the second check cannot pass on the first worker's error.
        error = null;
        var late = new Thread(() => error = Record.Exception(() => Engine.Dispatcher.Send(_ => { }, null)));
        late.Start();
        Assert.True(late.Join(Bound));
        Assert.IsType<ObjectDisposedException>(error);
    }

    [Fact]
    public void A_failing_post_is_reported_and_the_rest_still_run()
    {
        var ran = new List<int>();
        Engine.Dispatcher.Post(() => ran.Add(1));
        Engine.Dispatcher.Post(() => throw new InvalidOperationException("post failed"));
        Engine.Dispatcher.Post(() => ran.Add(3));

        Step();

        Assert.Equal([1, 3], ran);
        Assert.IsType<InvalidOperationException>(Assert.Single(Failures).Error);
    }

    /// <summary>
    /// Counts its Update calls within the current frame. The count is reset by the first Update of
    /// a new frame, so before that it still shows the previous frame's value; it reads 0 before
    /// Update only in the probe's first frame.
    /// </summary>
    private sealed class UpdateCounter : Behaviour
    {
        private int frame;

        public int UpdatesThisFrame { get; private set; }

        protected internal override void Update()
        {
            if (frame != Time.FrameCount)
            {
                frame = Time.FrameCount;
                UpdatesThisFrame = 0;
            }

            UpdatesThisFrame++;
        }
    }
}
