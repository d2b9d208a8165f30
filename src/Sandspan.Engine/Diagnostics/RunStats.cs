using System.Text.Json;
using Sandspan.Engine.Core;
using Sandspan.Engine.Jobs;

namespace Sandspan.Engine.Diagnostics;

/// <summary>
/// Figures of one run that any component can set or add to, plus the frame times the host
/// records. Written as one JSON object at exit (the desktop's --stats) next to the standard
/// figures: frames, frame time median and 99th percentile, exceptions, error lines, live native
/// allocations and the managed heap.
/// </summary>
public sealed class RunStats
{
    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        "frames", "frameMsMedian", "frameMsP99", "exceptions", "errorLines", "nativeAllocationsLive", "managedHeapMb",
    };

    private readonly List<KeyValuePair<string, double>> _figures = new();
    private readonly DurationHistogram _frameMs = new();

    /// <summary>The figures of a host, created on first use.</summary>
    public static RunStats Of(GameHost host) => HostLocal<RunStats>.GetOrAdd(host, static _ => new RunStats());

    public static void Set(string name, double value) => Of(GameHost.Require()).SetFigure(name, value);

    public static void Add(string name, double delta = 1) => Of(GameHost.Require()).AddFigure(name, delta);

    public static double Get(string name) => Of(GameHost.Require()).TryGetFigure(name, out var v) ? v : 0;

    /// <summary>Named figures in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, double>> Figures => _figures;

    public int RecordedFrames => _frameMs.Count;

    public void SetFigure(string name, double value)
    {
        Validate(name, value);
        var i = IndexOf(name);
        if (i < 0)
        {
            _figures.Add(new(name, value));
        }
        else
        {
            _figures[i] = new(name, value);
        }
    }

    public void AddFigure(string name, double delta)
    {
        Validate(name, delta);
        var i = IndexOf(name);
        if (i < 0)
        {
            _figures.Add(new(name, delta));
        }
        else
        {
            _figures[i] = new(name, _figures[i].Value + delta);
        }
    }

    public bool TryGetFigure(string name, out double value)
    {
        var i = IndexOf(name);
        value = i < 0 ? 0 : _figures[i].Value;
        return i >= 0;
    }

    /// <summary>Records how long one frame took, in milliseconds.</summary>
    public void RecordFrame(double milliseconds) => _frameMs.Add(milliseconds);

    public double FrameMsMedian => Percentile(0.5);

    public double FrameMsP99 => Percentile(0.99);

    /// <summary>Nearest-rank percentile of the recorded frame times (to the microsecond below 20 ms); 0 when none were recorded.</summary>
    public double Percentile(double p) => _frameMs.Percentile(p);

    /// <summary>The standard figures of the host followed by the named ones.</summary>
    public string ToJson(GameHost host)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", host.Time.FrameCount);
            w.WriteNumber("frameMsMedian", Math.Round(FrameMsMedian, 3));
            w.WriteNumber("frameMsP99", Math.Round(FrameMsP99, 3));
            w.WriteNumber("exceptions", host.ExceptionCount);
            w.WriteNumber("errorLines", host.Log.ErrorCount);
            w.WriteNumber("nativeAllocationsLive", NativeAllocations.Live);
            w.WriteNumber("managedHeapMb", Math.Round(GC.GetTotalMemory(false) / (1024.0 * 1024.0), 2));
            foreach (var (name, value) in _figures)
            {
                w.WriteNumber(name, value);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _figures.Count; i++)
        {
            if (_figures[i].Key == name)
            {
                return i;
            }
        }
        return -1;
    }

    private static void Validate(string name, double value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Reserved.Contains(name))
        {
            throw new ArgumentException($"'{name}' is a figure the host writes itself.", nameof(name));
        }
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"Figure '{name}' must be a finite number.");
        }
    }
}
