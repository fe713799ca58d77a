/*
 * Tests the life of a WorkerJob: started on a thread, polled, aborted, failing, or run directly on
 * the caller's thread. GatedJob stands in for real work and lets a test decide when and how
 * ThreadFunction ends. Tests set its switches before starting it, wait for Started where the work
 * must already be under way, and then check the flags and the Finished count.
 */
using Deepwatch.Game.terrain;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.TerrainGenerator;

public class WorkerJobTests
{
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(10);

    private sealed class GatedJob : WorkerJob
    {
        public readonly ManualResetEventSlim Gate = new(false);
        public readonly ManualResetEventSlim Started = new(false);
        public int Finished;
        public bool SpinUntilAborted;
        public Exception? Throw;

        public override void ThreadFunction()
        {
            Started.Set();
            if (Throw is not null)
            {
                throw Throw;
            }
            if (SpinUntilAborted)
            {
                var spinner = new SpinWait();
                while (!AbortRequested)
                {
                    // A threshold of −1 keeps SpinWait from sleeping for a millisecond, so the
                    // abort flag is read again soon.
                    spinner.SpinOnce(sleep1Threshold: -1);
                }
                return;
            }
            // The time limit lets the thread end even if a failing test never opens the gate.
            Gate.Wait(TimeSpan.FromSeconds(30));
        }

        public override void OnFinished() => Finished++;
    }

    [Fact]
    public void Poll_reports_done_only_after_the_work_and_calls_the_hook_each_time()
    {
        using var t = new TestEngine();
        var job = new GatedJob();
        Assert.False(job.isRunning);
        job.Start();
        Assert.True(job.isRunning);
        Assert.True(job.Started.Wait(TimeSpan.FromSeconds(30)));

        Assert.False(job.Poll());
        Assert.False(job.IsDone);
        Assert.Equal(0, job.Finished);

        job.Gate.Set();
        // Poll runs only once Wait has returned true, and RunUntil stops at the first success, so
        // the hook has run exactly once here. Waits of 10 ms over 3000 frames allow about 30
        // seconds.
        t.RunUntil(() => job.Wait(Slice) && job.Poll(), maxFrames: 3000);
        Assert.Equal(1, job.Finished);
        Assert.True(job.Poll());
        Assert.Equal(2, job.Finished);
        Assert.True(job.IsDone);
        // isRunning records that the job was started and stays true after the work is done.
        Assert.True(job.isRunning);
        Assert.Null(job.Failure);
    }

    [Fact]
    public void Abort_asks_the_work_to_stop_and_the_job_never_reports_done()
    {
        using var t = new TestEngine();
        var idle = new GatedJob();
        idle.Abort();
        // An abort before Start leaves no request behind.
        Assert.False(idle.AbortRequested);

        var job = new GatedJob { SpinUntilAborted = true };
        job.Start();
        Assert.True(job.Started.Wait(TimeSpan.FromSeconds(30)));
        job.Abort();
        t.RunUntil(() => job.Wait(Slice), maxFrames: 3000);
        // HasEnded only says that the work is over; IsDone also needs it to have completed without
        // an abort or an error.
        Assert.True(job.HasEnded);
        Assert.False(job.IsDone);
        Assert.False(job.Poll());
        Assert.Equal(0, job.Finished);
    }

    [Fact]
    public void Work_that_throws_keeps_its_error_instead_of_ending_the_process()
    {
        using var t = new TestEngine();
        var job = new GatedJob { Throw = new InvalidOperationException("broken") };
        job.Start();
        t.RunUntil(() => job.Wait(Slice), maxFrames: 3000);
        Assert.True(job.HasEnded);
        Assert.False(job.IsDone);
        Assert.Equal("broken", job.Failure?.Message);
    }

    [Fact]
    public void Run_on_the_calling_thread_sets_the_done_flag()
    {
        var job = new GatedJob();
        // Run blocks the calling thread, so the gate has to be open beforehand.
        job.Gate.Set();
        job.Run();
        Assert.True(job.IsDone);
        Assert.True(job.Poll());
        Assert.False(job.isRunning);
    }
}
