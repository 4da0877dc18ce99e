using System.Diagnostics;
using System.Globalization;

namespace NitroLaps.Desktop;

/// <summary>Frame-time and memory figures for --bench.</summary>
internal sealed class BenchRecorder
{
    private readonly List<double> _frameMs = new(capacity: 1 << 14);
    private double? _firstFrameMs;

    public void FirstFrameDone()
    {
        if (_firstFrameMs is not null)
            return;
        using var self = Process.GetCurrentProcess();
        _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public void AddFrame(double milliseconds) => _frameMs.Add(milliseconds);

    public string ToJson()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var peakMb = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"first_frame_ms\":{Round(_firstFrameMs ?? 0)},\"frame_ms_p50\":{Round(Percentile(sorted, 0.50))},\"frame_ms_p99\":{Round(Percentile(sorted, 0.99))},\"peak_rss_mb\":{Round(peakMb)}}}");
    }

    /// <summary>Nearest-rank percentile; 0 with no frames.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0)
            return 0;
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static string Round(double v) => Math.Round(v, 3).ToString("0.0##", CultureInfo.InvariantCulture);
}
