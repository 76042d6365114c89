using Cubelings.App.Display;

namespace Cubelings.App.Tests;

public class SendWindowTests
{
    [Theory]
    [InlineData(0L, SendWindow.Verdict.Go)] // a whole frame
    [InlineData(3L, SendWindow.Verdict.Go)] // changes to the frame sent last
    [InlineData(2L, SendWindow.Verdict.Again)] // changes to one the page may have passed over
    public void Before_the_page_acknowledges_changes_go_only_against_the_frame_sent_last(long baseSeq, SendWindow.Verdict expected)
    {
        var w = new SendWindow();
        for (var seq = 1; seq <= 3; seq++) w.Sending(seq);
        Assert.Equal(expected, w.Check(baseSeq, answersInput: false));
    }

    [Fact]
    public void Once_acknowledging_a_few_frames_go_beyond_the_one_painted_and_one_more_answers_input()
    {
        var w = new SendWindow();
        w.Sending(1);
        Assert.True(w.Painted(1));
        Assert.False(w.Painted(1), "the same paint twice is no news");
        for (var seq = 2; seq < 2 + DisplayHub.FramesInFlight; seq++)
        {
            Assert.Equal(SendWindow.Verdict.Go, w.Check(1, answersInput: false));
            w.Sending(seq);
        }
        Assert.Equal(SendWindow.Verdict.Wait, w.Check(1, answersInput: false));
        Assert.Equal(SendWindow.Verdict.Go, w.Check(1, answersInput: true));
        w.Sending(2 + DisplayHub.FramesInFlight);
        Assert.Equal(SendWindow.Verdict.Wait, w.Check(1, answersInput: true));
        Assert.True(w.Painted(2));
        Assert.Equal(SendWindow.Verdict.Go, w.Check(2, answersInput: true));
    }

    [Fact]
    public void The_page_echoes_the_low_bits_of_frame_numbers_past_four_billion()
    {
        var w = new SendWindow();
        const long far = (1L << 32) + 5;
        w.Sending(far - 1);
        w.Sending(far);
        Assert.True(w.Painted(unchecked((uint)(far - 1))));
        Assert.True(w.Painted(unchecked((uint)far)));
        Assert.Equal(SendWindow.Verdict.Go, w.Check(far, answersInput: false));
    }

    /// <summary>
    /// The host, the wire and a page that keeps the frames it read last, run in a random order:
    /// the game learns what was sent and painted a step late, frames wait for room, the page
    /// paints slowly or at once, and not at all for its first stretch. No frame of changes reaches
    /// the page against a frame it let go of, and the page goes on painting.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_page_that_paints_at_any_pace_always_holds_the_base_of_the_changes_it_is_sent(int seed)
    {
        var rng = new Random(seed);
        var window = new SendWindow();
        long seq = 0, sentNews = 0, paintedNews = 0, gameKnowsSent = 0, gameKnowsPainted = 0;
        (long Seq, long Base)? hostWaiting = null;
        bool refresh = false, whole = false;
        var toPage = new Queue<(long Seq, long Base)>();
        var toHost = new Queue<long>();
        (long Seq, long Base)? pageWaiting = null;
        var pageKeeps = new List<long>();
        int painted = 0, refused = 0;

        void Read((long Seq, long Base) f)
        {
            Assert.True(f.Base == 0 || pageKeeps.Contains(f.Base), $"frame {f.Seq} came as changes to {f.Base}, which the page no longer holds");
            pageKeeps.Add(f.Seq);
            if (pageKeeps.Count > SendWindow.PageKeeps) pageKeeps.RemoveAt(0);
        }

        for (var step = 0; step < 200_000; step++)
        {
            switch (rng.Next(5))
            {
                case 0: // a game frame: it reads the news, then offers a frame against what the page has
                    gameKnowsSent = sentNews;
                    gameKnowsPainted = Math.Max(gameKnowsPainted, paintedNews);
                    if (rng.Next(4) == 0 && !refresh) break; // nothing changed
                    var baseSeq = whole ? 0 : gameKnowsPainted > 0 ? gameKnowsPainted : gameKnowsSent;
                    refresh = whole = false;
                    hostWaiting = (++seq, baseSeq);
                    break;
                case 1: // the sender
                    if (hostWaiting is not { } w) break;
                    var verdict = window.Check(w.Base, answersInput: rng.Next(3) == 0);
                    if (verdict == SendWindow.Verdict.Wait) break;
                    hostWaiting = null;
                    if (verdict == SendWindow.Verdict.Go)
                    {
                        window.Sending(w.Seq);
                        toPage.Enqueue(w);
                        sentNews = w.Seq;
                    }
                    else
                    {
                        refresh = true;
                        whole |= verdict == SendWindow.Verdict.Whole;
                    }
                    break;
                case 2: // a frame arrives; changes to the one still waiting read that one first
                    if (toPage.Count == 0) break;
                    var f = toPage.Dequeue();
                    if (f.Base != 0 && !pageKeeps.Contains(f.Base) && pageWaiting is { } p && p.Seq == f.Base) Read(p);
                    if (f.Base != 0 && !pageKeeps.Contains(f.Base))
                    {
                        refused++;
                        refresh = whole = true;
                        break;
                    }
                    pageWaiting = f;
                    break;
                case 3 when step > 20_000 && rng.Next(3) == 0: // the page paints, less often than frames come
                    if (pageWaiting is not { } q) break;
                    pageWaiting = null;
                    Read(q);
                    toHost.Enqueue(q.Seq);
                    painted++;
                    break;
                case 4 when rng.Next(8) == 0: // the host reads what the page painted, at times late
                    if (toHost.Count == 0) break;
                    if (window.Painted(unchecked((uint)toHost.Peek()))) paintedNews = toHost.Peek();
                    toHost.Dequeue();
                    break;
            }
        }
        Assert.Equal(0, refused);
        Assert.True(painted > 3_000, $"{painted} paints");
    }
}
