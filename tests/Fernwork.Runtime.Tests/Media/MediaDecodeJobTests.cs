using System.Collections;
using System.Diagnostics;
using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Tests.Media;

public sealed class MediaDecodeJobTests
{
    // Steps the routine as the frame loop would, one step per "frame", until it ends.
    private static void Run(IEnumerator routine)
    {
        var clock = Stopwatch.StartNew();
        while (routine.MoveNext())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the wait never ended");
            Thread.Yield();
        }
    }

    [Fact]
    public void A_decode_gives_its_value_or_its_error_and_an_escaping_exception_is_an_error()
    {
        var job = MediaDecodeJob.Start(() => ("pixels", null));
        Run(job.Wait());
        Assert.Equal(("pixels", (string?)null), (job.Value, job.Error));

        var refused = MediaDecodeJob.Start(() => (null, "damaged JPEG picture"));
        Run(refused.Wait());
        Assert.Equal((null, "damaged JPEG picture"), (refused.Value, refused.Error));

        var thrown = MediaDecodeJob.Start(() => throw new InvalidDataException("bad table"));
        Run(thrown.Wait());
        Assert.Equal((null, "decoder failure (bad table)"), (thrown.Value, thrown.Error));
    }

    [Fact]
    public void A_decode_past_its_time_budget_is_dropped_and_its_late_result_never_used()
    {
        var saved = MediaDecodeJob.BudgetSeconds;
        using var gate = new ManualResetEventSlim();
        try
        {
            MediaDecodeJob.BudgetSeconds = 0.2;
            var job = MediaDecodeJob.Start(() =>
            {
                gate.Wait();
                return ("late", null);
            });
            var clock = Stopwatch.StartNew();
            Run(job.Wait());
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.2, 10);
            Assert.Equal((null, "decoding took longer than 0.2 s"), (job.Value, job.Error));
            gate.Set();
            Assert.Null(job.Value);
        }
        finally
        {
            gate.Set();
            MediaDecodeJob.BudgetSeconds = saved;
        }
    }
}
