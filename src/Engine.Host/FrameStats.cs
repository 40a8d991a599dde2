using System.Diagnostics;

namespace Tavro.Engine.Host;

/// <summary>Frame times in a microsecond histogram (exact median and p99 to 1 µs, no allocation per frame).</summary>
public sealed class FrameStats
{
    private const int Buckets = 200_000; // 200 ms; longer frames count in the last bucket
    private readonly int[] histogram = new int[Buckets];
    private long count;
    private double maxMs;

    public long Count => count;

    public void Add(long ticks)
    {
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        int us = (int)Math.Min(Buckets - 1, Math.Max(0, Math.Round(ms * 1000)));
        histogram[us]++;
        count++;
        if (ms > maxMs) maxMs = ms;
    }

    public double Max => maxMs;
    public double Median => Quantile(0.5);
    public double P99 => Quantile(0.99);

    public double Quantile(double q)
    {
        if (count == 0) return 0;
        long rank = (long)Math.Ceiling(q * count);
        if (rank < 1) rank = 1;
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += histogram[i];
            if (seen >= rank) return i / 1000.0;
        }
        return maxMs;
    }
}
