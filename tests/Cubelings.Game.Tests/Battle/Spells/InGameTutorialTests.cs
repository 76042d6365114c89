/*
 * Checks the in-game tutorial on a small hand-built scene: the typewriter, the dialogue with its
 * taps, and the pointing hand. Each test builds a Rig, which wires the controller to its dialogue,
 * text box, king, hand and card, then moves time on with the host's steps and reads the visible
 * text or alpha. The typing test runs the text sequence directly, while the dialogue tests go
 * through PlayDialogue and watch UnitsController.continueSpawn, which turns true when the dialogue
 * closes. Times are compared within about one 10 ms frame.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class InGameTutorialTests
{
    /// <summary>A bare scene: the tutorial controller with its dialogue screen and a hand, on 10 ms frames.</summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new(seed: 1, frameSeconds: 0.01f);
        public readonly InGameTutorialController Tutorial;
        public readonly SceneObject TextObj;

        public Runtime Rt => Host.Runtime;

        /// <summary>
        /// Each argument is one round and its strings are that round's lines, so new Rig(["Hi.",
        /// "Go!"]) has a single round 0 with two lines, and new Rig() has no rounds. The dialogue
        /// starts hidden, and all fields are assigned before the first frame runs.
        /// </summary>
        public Rig(params string[][] rounds)
        {
            var rt = Rt;
            var canvas = ScreenLayout.Canvas(rt, "Canvas");
            var dialogue = UiRect.Create(rt, "Dialogue", canvas).Object;
            dialogue.Shown = false;
            TextObj = UiRect.Create(rt, "Text", dialogue).Object;
            TextObj.AddComponent<Text>();
            var hand = UiRect.Create(rt, "Hand", canvas);
            hand.Object.AddComponent<AlphaGroup>();
            var card = UiRect.Create(rt, "Card", canvas);
            card.Transform.Position = new Vector3(540, 200, 0);
            Tutorial = rt.CreateObject("Tutorial").AddComponent<InGameTutorialController>();
            Tutorial.tutorialDialogue = dialogue;
            Tutorial.tapToContinue = UiRect.Create(rt, "Tap", dialogue).Object;
            Tutorial.king = UiRect.Create(rt, "King", dialogue).Transform;
            Tutorial.textBox = UiRect.Create(rt, "Box", dialogue).Transform;
            Tutorial.contentText = TextObj;
            Tutorial.content = [.. rounds.Select(r => new TutorialDialogue { content = r })];
            Tutorial.handPointer = hand.Transform;
            Tutorial.cardPosition = card.Transform;
            Host.Step();
        }

        public string Shown => TextObj.GetComponent<Text>()!.Content;

        /// <summary>
        /// The tap is only queued here and reaches the game in the frames run afterwards, so at
        /// least one frame is needed for it to have an effect.
        /// </summary>
        public void Tap(int frames = 1)
        {
            Rt.Input.QueueTap(new Vector2(540, 960));
            Host.RunFrames(frames);
        }
    }

    public static TheoryData<string, (double At, string Text)[], double> Typing => new()
    {
        // Three letters at the character delay, then the longer wait after "!".
        { "abc!", [(0, "a"), (0.05, "ab"), (0.10, "abc"), (0.15, "abc!")], 0.40 },
        // A comma waits like a letter.
        { "a,b", [(0, "a"), (0.05, "a,"), (0.10, "a,b")], 0.15 },
        // A leading tag shows with the first letter; a trailing one right after the last letter's wait, and ends the line at once.
        { "<color=red>ab</color>", [(0, "<color=red>a"), (0.05, "<color=red>ab"), (0.10, "<color=red>ab</color>")], 0.10 },
        // A "<" with no ">" after it is an ordinary character.
        { "a<b", [(0, "a"), (0.05, "a<"), (0.10, "a<b")], 0.15 },
    };

    /// <summary>
    /// Steps one frame at a time and notes the time of each change of text, so the list holds one
    /// entry per visible state. For "abc!" the last letter shows at 0.15 s and the longer wait of
    /// 0.25 s brings the end to 0.40 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typing))]
    public void The_typewriter_shows_letters_at_their_delays_and_tags_whole(string source, (double At, string Text)[] expected, double duration)
    {
        var rig = new Rig();
        var start = rig.Rt.Time.Time;
        var seen = new List<(double, string)>();
        var sequence = rig.Tutorial.StartSequence(rig.Tutorial.Play(source, rig.TextObj));
        var last = "";
        while (sequence.IsRunning)
        {
            // The assignment inside the tuple also updates last, so an unchanged text is not
            // recorded again in the next frame.
            if (rig.Shown != last) seen.Add((rig.Rt.Time.Time - start, last = rig.Shown));
            rig.Host.Step();
        }
        // The final text can appear in the very step that ends the sequence, as a closing tag
        // does, and the loop has then already stopped looking.
        if (rig.Shown != last) seen.Add((rig.Rt.Time.Time - start, rig.Shown));
        var end = rig.Rt.Time.Time - start;

        Assert.Equal(expected.Select(e => e.Text), seen.Select(s => s.Item2));
        // The tolerance is a little over one 10 ms frame, because a change can only be seen at a
        // frame boundary.
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i].At, seen[i].Item1, 0.011);
        Assert.Equal(duration, end, 0.011);
    }

    [Fact]
    public void Two_lines_need_two_taps_and_a_tap_while_typing_does_nothing()
    {
        var rig = new Rig(["Hi.", "Go!"]);
        var units = rig.Rt.CreateObject("Units").AddComponent<UnitsController>();
        // Starts as false so that the later true can only come from the dialogue closing.
        units.continueSpawn = false;
        rig.Tutorial.PlayDialogue(0);
        Assert.True(rig.Tutorial.playingDialogue);

        // Nothing before the king and the box have popped up (0.1 + 0.2 + 0.5 s).
        rig.Host.RunSeconds(0.78);
        Assert.Equal("", rig.Shown);
        // This brings the clock to 0.83 s: past the first letter at 0.80 s and before the second
        // at 0.85 s, so exactly "H" is visible.
        rig.Host.RunSeconds(0.05);
        Assert.Equal("H", rig.Shown);

        // A tap while the line types neither skips it nor counts as the tap that continues.
        rig.Tap();
        rig.Host.RunSeconds(0.9);
        Assert.Equal("Hi.", rig.Shown);
        Assert.True(rig.Tutorial.tapToContinue!.Shown);
        Assert.False(units.continueSpawn);

        // Five frames are 0.05 s, far less than the 0.8 s opening, so the second line must start
        // without popping up the king and the box again. A second letter may be out by then, hence
        // only the start is compared.
        rig.Tap(5);
        Assert.False(rig.Tutorial.tapToContinue.Shown);
        Assert.StartsWith("G", rig.Shown);
        rig.Host.RunSeconds(1.5);
        Assert.Equal("Go!", rig.Shown);
        Assert.False(units.continueSpawn);

        rig.Tap(2);
        Assert.True(units.continueSpawn);
        Assert.False(rig.Tutorial.playingDialogue);
        Assert.False(rig.Tutorial.tutorialDialogue!.Shown);
    }

    /// <summary>
    /// The dialogue still opens for an index outside the list, and 0.9 s is enough for its 0.8 s
    /// opening to finish. The units must then be released, or the round would wait for a line that
    /// never comes.
    /// </summary>
    [Theory]
    [InlineData(5)] // no dialogue for this round
    [InlineData(-1)]
    public void A_round_without_a_dialogue_opens_and_closes_with_no_line(int round)
    {
        var rig = new Rig(["only round 0"]);
        var units = rig.Rt.CreateObject("Units").AddComponent<UnitsController>();
        rig.Tutorial.PlayDialogue(round);
        Assert.True(rig.Tutorial.tutorialDialogue!.Shown);
        rig.Host.RunSeconds(0.9);
        Assert.True(units.continueSpawn);
        Assert.False(rig.Tutorial.tutorialDialogue.Shown);
        Assert.Equal("", rig.Shown);
    }

    /// <summary>
    /// The two checks sit on either side of the delay: for round 0 the hand is hidden at 1.47 s and
    /// visible at 1.52 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5)]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 2.0)]
    public void The_hand_first_shows_after_the_rounds_delay_and_hides_while_a_card_is_dragged(int round, double delay)
    {
        var rig = new Rig();
        var record = rig.Rt.CreateObject("Record").AddComponent<SaveDataController>();
        record.Init();
        // Set after Init, so that nothing Init does can replace the round under test.
        record.inGameTutorialIndex = round;
        var spells = rig.Rt.CreateObject("Spells").AddComponent<SpellsController>();
        var group = rig.Tutorial.handPointer!.Object.GetComponent<AlphaGroup>()!;
        rig.Host.Step();

        rig.Tutorial.TriggerHandPointer();
        rig.Host.RunSeconds(delay - 0.03);
        Assert.Equal(0f, group.Alpha);
        rig.Host.RunSeconds(0.05);
        Assert.Equal(1f, group.Alpha);
        // No unit: the hand stays on the card.
        Assert.Equal(new Vector3(540, 200, 0), rig.Tutorial.handPointer.Position);

        spells.spellSelected = true;
        rig.Host.Step();
        Assert.Equal(0f, group.Alpha);
        spells.spellSelected = false; // the drag ended without a hit
        rig.Host.Step();
        Assert.Equal(1f, group.Alpha);
        spells.usedSpell = true;
        // Three seconds is longer than the longest delay of 2 s, so a hand that merely restarted
        // its wait after the spell was used would show up here.
        rig.Host.RunSeconds(3);
        Assert.Equal(0f, group.Alpha);
    }
}
