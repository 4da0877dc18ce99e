using System.Diagnostics;
using System.Globalization;

namespace NitroLaps.Desktop;

/// <summary>Frame-time and memory figures for --bench.</summary>
internal sealed class BenchRecorder
{
    private readonly List<double> _frameMs = new(capacity: 1 << 14);
    private readonly List<double> _simMs = new(capacity: 1 << 14);
    private readonly List<double> _drawMs = new(capacity: 1 << 14);
    private readonly List<double> _presentMs = new(capacity: 1 << 14);
    private readonly List<double> _drawCalls = new(capacity: 1 << 14);
    private readonly List<double> _emptyMs = new();
    private double? _firstFrameMs;

    public void FirstFrameDone()
    {
        if (_firstFrameMs is not null)
            return;
        using var self = Process.GetCurrentProcess();
        _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void AddFrame(double milliseconds) => _frameMs.Add(milliseconds);

    /// <summary>
    /// Where a window frame went: the game's own step, issuing the drawing, and handing the picture over (which
    /// on a software rasteriser includes waiting for the pixels to be finished).
    /// </summary>
    public void AddPhases(double simMs, double drawMs, double presentMs)
    {
        _simMs.Add(simMs);
        _drawMs.Add(drawMs);
        _presentMs.Add(presentMs);
    }

    /// <summary>Meshes drawn in a frame: a count that does not depend on how busy the machine is.</summary>
    public void AddDrawCalls(int meshes) => _drawCalls.Add(meshes);

    /// <summary>A frame of an empty window measured in the same run, the yardstick of the ratios.</summary>
    public void AddEmptyFrame(double milliseconds) => _emptyMs.Add(milliseconds);

    public string ToJson()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var peakMb = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        var sorted = Sorted(_frameMs);
        var json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"first_frame_ms\":{Round(_firstFrameMs ?? 0)},\"frame_ms_p50\":{Round(Percentile(sorted, 0.50))},\"frame_ms_p99\":{Round(Percentile(sorted, 0.99))},\"peak_rss_mb\":{Round(peakMb)}");
        if (_simMs.Count > 0)
        {
            json += string.Create(CultureInfo.InvariantCulture,
                $",\"sim_ms_p50\":{Round(Percentile(Sorted(_simMs), 0.5))},\"draw_ms_p50\":{Round(Percentile(Sorted(_drawMs), 0.5))},\"present_ms_p50\":{Round(Percentile(Sorted(_presentMs), 0.5))}");
        }
        if (_drawCalls.Count > 0)
            json += string.Create(CultureInfo.InvariantCulture, $",\"draw_calls_p50\":{Round(Percentile(Sorted(_drawCalls), 0.5))}");
        if (_emptyMs.Count > 0)
        {
            var empty = Percentile(Sorted(_emptyMs), 0.5);
            json += string.Create(CultureInfo.InvariantCulture,
                $",\"empty_frame_ms_p50\":{Round(empty)},\"frame_ratio_p50\":{Round(Ratio(Percentile(sorted, 0.5), empty))},\"frame_ratio_p99\":{Round(Ratio(Percentile(sorted, 0.99), empty))}");
        }
        return json + "}";
    }

    /// <summary>A frame time over the empty frame's; 0 when the empty frame took no measurable time.</summary>
    internal static double Ratio(double frameMs, double emptyMs) => emptyMs > 0 ? frameMs / emptyMs : 0;

    /// <summary>Nearest-rank percentile; 0 with no frames.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0)
            return 0;
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static double[] Sorted(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    private static string Round(double v) => Math.Round(v, 3).ToString("0.0##", CultureInfo.InvariantCulture);
}
