using System.Collections;
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// The real loop with <see cref="EngineRuntime.WakeForWork"/>: at one frame a second, a frame that
/// waits for the tick would take a second, so a run that ends far sooner shows it did not wait.
/// </summary>
public sealed class LoopWakeTests : IDisposable
{
    private const double Tick = 1.0;

    public LoopWakeTests()
    {
        EngineRuntime.Start();
        EngineRuntime.TargetFrameRate = (int)(1 / Tick);
    }

    public void Dispose() => EngineRuntime.TargetFrameRate = 60;

    private static (double Seconds, int Frames) Run(int maxFrames)
    {
        var sw = Stopwatch.StartNew();
        EngineRuntime.Run(maxFrames);
        return (sw.Elapsed.TotalSeconds, Time.FrameCount);
    }

    [Fact]
    public void Work_posted_from_a_pool_thread_and_a_timed_wait_get_their_frames_at_once()
    {
        EngineRuntime.WakeForWork = true;
        int? replyFrame = null, waitFrame = null, nextFrame = null;
        IEnumerator Steps()
        {
            yield return new WaitForSecondsRealtime(0.05f);
            waitFrame = Time.FrameCount;
            _ = Task.Run(async () =>
            {
                await Task.Delay(20);
                MainThread.Post(() =>
                {
                    replyFrame = Time.FrameCount;
                    // Work the main thread leaves for the next frame runs at once too.
                    MainThread.Post(() =>
                    {
                        nextFrame = Time.FrameCount;
                        EngineRuntime.Quit();
                    });
                });
            });
        }
        Dispatcher.StartCoroutine(Steps());

        var (seconds, frames) = Run(20);

        Assert.True(seconds < 0.9 * Tick, $"the run took {seconds:0.000} s");
        // Other work may arrive in between and get frames of its own; the order is fixed.
        Assert.True(waitFrame >= 2 && replyFrame > waitFrame, $"wait ended in frame {waitFrame}, the reply ran in frame {replyFrame}");
        Assert.Equal((replyFrame + 1, nextFrame), (nextFrame, frames));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loop_with_nothing_to_do_keeps_its_tick(bool wake)
    {
        EngineRuntime.WakeForWork = wake;
        EngineRuntime.TargetFrameRate = 20;

        var (seconds, frames) = Run(5);

        // Four ticks of 50 ms; work a pool thread of an earlier test still posts may take a frame or two early.
        Assert.Equal(5, frames);
        Assert.True(seconds >= 0.095, $"five frames at 20 a second took {seconds:0.000} s");
    }

    [Fact]
    public void Without_it_posted_work_waits_for_the_tick()
    {
        EngineRuntime.TargetFrameRate = 5;
        int? replyFrame = null;
        EngineRuntime.FrameEnded += () =>
        {
            if (Time.FrameCount == 1) _ = Task.Run(() => MainThread.Post(() => replyFrame = Time.FrameCount));
        };

        var (seconds, frames) = Run(2);

        Assert.Equal((2, 2), (replyFrame, frames));
        Assert.True(seconds >= 0.19, $"the second frame came after {seconds:0.000} s");
    }
}
