/*
 * Checks that an AmbientScope follows the flow of control that began it, through awaits and new
 * threads, and that scopes share neither their parts nor their log lines. The first test tells
 * scopes apart by a Counter value, the second by what two captures on two threads have read.
 */
using KidMotion.Engine.Hosting;

namespace KidMotion.Engine.Tests.Hosting;

public class AmbientScopeTests
{
    private sealed class Counter { public int Value; }

    [Fact]
    public async Task A_scope_follows_its_flow_into_awaits_and_threads_and_keeps_its_parts_apart()
    {
        var outer = AmbientScope.Current;
        AmbientScope first = null!, second = null!;
        await Task.Run(() => { first = AmbientScope.Begin(); first.Get<Counter>().Value = 1; });
        // a scope begun inside a task stays there
        Assert.Same(outer, AmbientScope.Current);

        await Task.Run(async () =>
        {
            second = AmbientScope.Begin();
            second.Get<Counter>().Value = 2;
            var host = new HeadlessHost();
            await Task.Yield();
            Assert.Same(second, AmbientScope.Current);
            Assert.Same(host.Runtime, Runtime.Current);
            int seen = 0;
            Runtime? seenRuntime = null;
            // A new thread inherits the scope and the current Runtime of the flow that starts it.
            var thread = new Thread(() => { seen = AmbientScope.Current.Get<Counter>().Value; seenRuntime = Runtime.Current; });
            thread.Start();
            thread.Join();
            Assert.Equal(2, seen);
            Assert.Same(host.Runtime, seenRuntime);

            // Enter moves this flow back into the first scope, whose counter still holds 1
            // although the second's was set to 2.
            first.Enter();
            Assert.Equal(1, AmbientScope.Current.Get<Counter>().Value);
        });
        Assert.NotSame(first.Get<Counter>(), second.Get<Counter>());
    }

    [Fact]
    public void A_capture_in_a_scope_reads_its_own_lines_and_unscoped_ones_but_not_another_scopes()
    {
        LogCapture? a = null, b = null;
        try
        {
            // The first meeting makes sure both captures are open before either line is written;
            // otherwise a line could be missing just because a capture began late. The second
            // holds both threads until both lines are out.
            var ready = new Barrier(2);
            void App(string name, Action<LogCapture> keep)
            {
                AmbientScope.Begin();
                keep(Log.Capture());
                ready.SignalAndWait();
                Log.Info("line of " + name);
                ready.SignalAndWait();
            }
            var ta = new Thread(() => App("a", c => a = c));
            var tb = new Thread(() => App("b", c => b = c));
            ta.Start(); tb.Start(); ta.Join(); tb.Join();
            // Written on the test's own thread, outside both scopes, so both captures get it.
            Log.Info("line of nobody");

            Assert.True(a!.Contains("line of a") && a.Contains("line of nobody"));
            Assert.False(a.Contains("line of b"));
            Assert.True(b!.Contains("line of b") && !b.Contains("line of a"));
        }
        finally
        {
            a?.Dispose();
            b?.Dispose();
        }
    }
}
