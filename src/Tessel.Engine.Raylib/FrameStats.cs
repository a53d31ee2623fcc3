using System.Diagnostics;
using System.Globalization;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// The window loop's own timings: when the first complete frame ended (the first of the opening
/// frames that draws as many texts as the screen settles on; pictures may still be animating in) and how long the slowest frames took once
/// start-up is over. Times are <see cref="Stopwatch"/> ticks, which other processes can compare.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames after this many seconds count as steady for <see cref="slowestMs"/>.</summary>
    public const double SteadyAfterSeconds = 1.0;
    public const double SlowFrameMs = 4.0;
    /// <summary>The opening frames: the first complete frame is looked for among them.</summary>
    public const int Opening = 30;

    private readonly long[] _ends = new long[Opening];
    private readonly int[] _texts = new int[Opening];
    private int _opening;

    public double slowestMs { get; private set; }
    public int slowFrames { get; private set; }
    /// <summary>The same without the wait for the screen: what the frame's own work took.</summary>
    public double slowestOwnMs { get; private set; }
    public int slowOwnFrames { get; private set; }
    public int steadyFrames { get; private set; }
    /// <summary>The longest hand-over of a finished frame to the window, made while the loop waited for its next tick.</summary>
    public double slowestHandOverMs;
    /// <summary>Frames drawn and shown, and frames not drawn because they would have looked the same.</summary>
    public long presented, skipped;
    /// <summary>Of the presented frames, those drawn only in their changed boxes, and the share of the window's pixels drawn per presented frame.</summary>
    public long partial;
    public double drawnShare;

    /// <summary>When the first frame ended (<see cref="Stopwatch"/> ticks; 0 before it).</summary>
    public long firstFrameEndTicks => _opening > 0 ? _ends[0] : 0;

    /// <param name="presentTicks">Of the frame, the time spent handing the picture to the screen (a software renderer finishes drawing there).</param>
    public void Record(int frame, long start, long end, int texts, double sinceStart, long presentTicks = 0)
    {
        if (frame <= Opening)
        {
            _ends[frame - 1] = end;
            _texts[frame - 1] = texts;
            _opening = frame;
        }
        if (sinceStart < SteadyAfterSeconds) return;
        var ms = (end - start) * 1000.0 / Stopwatch.Frequency;
        steadyFrames++;
        if (ms > slowestMs) slowestMs = ms;
        if (ms > SlowFrameMs) slowFrames++;
        var own = (end - start - presentTicks) * 1000.0 / Stopwatch.Frequency;
        if (own > slowestOwnMs) slowestOwnMs = own;
        if (own > SlowFrameMs) slowOwnFrames++;
    }

    /// <summary>The first opening frame that draws as many texts as the last opening frame (1-based), and when it ended.</summary>
    public (int frame, long endTicks) FirstComplete()
    {
        if (_opening == 0) return (0, 0);
        var settled = _texts[_opening - 1];
        for (var i = 0; i < _opening; i++)
            if (_texts[i] == settled) return (i + 1, _ends[i]);
        return (_opening, _ends[_opening - 1]);
    }

    public override string ToString()
    {
        var (frame, ticks) = FirstComplete();
        return string.Format(CultureInfo.InvariantCulture,
            "frame 1 ends at tick {8}; first complete frame {0} ends at tick {1}; slowest steady frame {2:0.00} ms, {3} of {4} over {5} ms; {6} frames presented ({12} drawn in part, {13:0.0}% of the window drawn a frame), {7} unchanged and skipped; without the wait for the screen: slowest {9:0.00} ms, {10} over {5} ms; slowest hand-over between ticks {11:0.00} ms",
            frame, ticks, slowestMs, slowFrames, steadyFrames, SlowFrameMs, presented, skipped, firstFrameEndTicks, slowestOwnMs, slowOwnFrames, slowestHandOverMs, partial, drawnShare * 100);
    }
}
