namespace Cubelings.App.Display;

/// <summary>
/// What one page has been sent and says it painted, and so whether the frame waiting may go now.
/// Not locked: its connection holds it under its own lock.
/// </summary>
public sealed class SendWindow
{
    /// <summary>Frames the page keeps to build changes on: the last ones it painted (its <c>KEPT</c>).</summary>
    public const int PageKeeps = 4;

    public enum Verdict
    {
        /// <summary>Send it.</summary>
        Go,

        /// <summary>Hold it until the page paints (no room in flight).</summary>
        Wait,

        /// <summary>Drop it: its base is not the frame the page was sent last. The next frame goes at once, against that one.</summary>
        Again,

        /// <summary>Drop it: the page may have let its base go. The next frame goes at once, whole.</summary>
        Whole,
    }

    // Frames sent beyond the last one the page painted, oldest first, once the page acknowledges at
    // all; one place more than the limit, for a frame that answers input.
    private readonly long[] _inFlight = new long[DisplayHub.FramesInFlight + 1];
    private int _inFlightCount;
    // The last frames sent, newest at _recentAt - 1 (a ring).
    private readonly long[] _recent = new long[PageKeeps];
    private int _recentAt;
    private long _paintedSeq;

    /// <summary>The last frame sent (or being sent), what the page holds or is about to.</summary>
    public long SentSeq { get; private set; }

    /// <summary>Whether the page has said what it painted: from then on, only room in flight matters.</summary>
    public bool Acknowledging { get; private set; }

    /// <summary>
    /// Whether a frame of changes to <paramref name="baseSeq"/> (0 for a whole one) may go now;
    /// <paramref name="answersInput"/> lets it take the spare place in flight.
    /// </summary>
    public Verdict Check(long baseSeq, bool answersInput)
    {
        if (!Acknowledging)
            return baseSeq != 0 && baseSeq != SentSeq ? Verdict.Again : Verdict.Go;
        // The page looks the base up among the frames it read last. Every frame it read after the
        // base was sent after it, so with fewer than that many sent since, the base is there.
        // Otherwise changes would go against the same frame painted last again and again: a whole
        // frame ends it.
        if (baseSeq != 0 && SentSince(baseSeq) >= PageKeeps) return Verdict.Whole;
        return _inFlightCount >= DisplayHub.FramesInFlight + (answersInput ? 1 : 0) ? Verdict.Wait : Verdict.Go;
    }

    /// <summary>
    /// A frame is going to the page. Called before the send starts, so the page's answer to it,
    /// which may be read before the send returns, is understood.
    /// </summary>
    public void Sending(long seq)
    {
        SentSeq = seq;
        _recent[_recentAt] = seq;
        _recentAt = (_recentAt + 1) % PageKeeps;
        if (!Acknowledging) return;
        if (_inFlightCount == _inFlight.Length)
        {
            Array.Copy(_inFlight, 1, _inFlight, 0, _inFlight.Length - 1);
            _inFlightCount--;
        }
        _inFlight[_inFlightCount++] = seq;
    }

    /// <summary>The page painted the frame whose number's low 32 bits are <paramref name="seq"/>; true when that is news.</summary>
    public bool Painted(long seq)
    {
        // The frame sent last or one before it, by the low bits the page echoes.
        var full = SentSeq - (uint)((uint)SentSeq - (uint)seq);
        if (full <= _paintedSeq || full <= 0) return false;
        Acknowledging = true;
        _paintedSeq = full;
        var keep = 0;
        for (var i = 0; i < _inFlightCount; i++)
            if (_inFlight[i] > full) _inFlight[keep++] = _inFlight[i];
        _inFlightCount = keep;
        return true;
    }

    private int SentSince(long seq)
    {
        var n = 0;
        foreach (var s in _recent)
            if (s > seq) n++;
        return n;
    }
}
