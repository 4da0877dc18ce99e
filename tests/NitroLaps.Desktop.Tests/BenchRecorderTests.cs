/*
 * Checks how a bench recorder turns recorded timings into percentiles and a JSON report. The tests
 * feed small samples in mixed order, so the expected figures can be worked out by hand and also
 * show that the recorder sorts them. Optional figures must be absent from the report until their
 * samples arrive.
 */
using System.Text.Json;

namespace NitroLaps.Desktop.Tests;

public sealed class BenchRecorderTests
{
    /// <summary>
    /// Nearest rank takes the sample at position p × count rounded up, without interpolating. With
    /// 1 to 100, p = 0.001 gives 0.1, which rounds up to the first sample.
    /// </summary>
    [Theory]
    [InlineData(0.50, 50.0)]
    [InlineData(0.99, 99.0)]
    [InlineData(1.00, 100.0)]
    [InlineData(0.001, 1.0)]
    public void Percentiles_are_nearest_rank(double p, double expected)
    {
        var sorted = Enumerable.Range(1, 100).Select(i => (double)i).ToArray();

        Assert.Equal(expected, BenchRecorder.Percentile(sorted, p));
    }

    [Fact]
    public void No_frames_give_zero()
    {
        Assert.Equal(0, BenchRecorder.Percentile([], 0.5));
    }

    [Fact]
    public void The_report_is_one_json_object_with_the_four_figures()
    {
        var bench = new BenchRecorder();
        foreach (var ms in new[] { 5.0, 1.0, 3.0, 2.0, 4.0 })
            bench.AddFrame(ms);
        bench.FirstFrameDone();

        using var doc = JsonDocument.Parse(bench.ToJson());

        // Sorted, the frames are 1 to 5: 0.5 × 5 rounds up to rank 3, and 0.99 × 5 to rank 5, the
        // slowest.
        Assert.Equal(3.0, doc.RootElement.GetProperty("frame_ms_p50").GetDouble());
        Assert.Equal(5.0, doc.RootElement.GetProperty("frame_ms_p99").GetDouble());
        // Real time and real memory differ from run to run, so these two only get a lower bound.
        Assert.True(doc.RootElement.GetProperty("first_frame_ms").GetDouble() > 0);
        Assert.True(doc.RootElement.GetProperty("peak_rss_mb").GetDouble() > 1);
    }

    [Fact]
    public void Phase_medians_join_the_report_only_when_recorded()
    {
        var bench = new BenchRecorder();
        bench.AddFrame(10);
        Assert.False(JsonDocument.Parse(bench.ToJson()).RootElement.TryGetProperty("draw_ms_p50", out _));

        bench.AddPhases(1, 6, 3);
        bench.AddPhases(2, 4, 9);
        bench.AddPhases(3, 5, 1);
        using var doc = JsonDocument.Parse(bench.ToJson());

        // Each phase is ranked on its own: 2, 5 and 3 come from three different calls.
        Assert.Equal(2.0, doc.RootElement.GetProperty("sim_ms_p50").GetDouble());
        Assert.Equal(5.0, doc.RootElement.GetProperty("draw_ms_p50").GetDouble());
        Assert.Equal(3.0, doc.RootElement.GetProperty("present_ms_p50").GetDouble());
        Assert.False(doc.RootElement.TryGetProperty("draw_calls_p50", out _));

        bench.AddDrawCalls(130);
        bench.AddDrawCalls(90);
        bench.AddDrawCalls(110);
        Assert.Equal(110.0, JsonDocument.Parse(bench.ToJson()).RootElement.GetProperty("draw_calls_p50").GetDouble());
    }

    [Fact]
    public void The_empty_frame_gives_ratios_of_the_median_and_the_slowest_frames()
    {
        var bench = new BenchRecorder();
        foreach (var ms in new[] { 6.0, 4.0, 12.0 })
            bench.AddFrame(ms);
        Assert.False(JsonDocument.Parse(bench.ToJson()).RootElement.TryGetProperty("frame_ratio_p50", out _));

        foreach (var ms in new[] { 2.0, 1.0, 3.0 })
            bench.AddEmptyFrame(ms);
        using var doc = JsonDocument.Parse(bench.ToJson());

        Assert.Equal(2.0, doc.RootElement.GetProperty("empty_frame_ms_p50").GetDouble());
        Assert.Equal(3.0, doc.RootElement.GetProperty("frame_ratio_p50").GetDouble());
        // The slowest frame is divided by the median empty frame, 12 / 2 = 6, not by the slowest
        // empty one, which would give 4.
        Assert.Equal(6.0, doc.RootElement.GetProperty("frame_ratio_p99").GetDouble());
    }

    /// <summary>
    /// Dividing by zero would give infinity, which JSON numbers cannot express.
    /// </summary>
    [Fact]
    public void An_empty_frame_of_no_time_gives_no_ratio() => Assert.Equal(0, BenchRecorder.Ratio(5, 0));
}
