using System.Numerics;
using System.Text;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The tutorial match's rounds: the king's dialogue before the cannon fires (each line typed out
/// and closed by a tap), and the hand that slides from the round's one spell card to the squad
/// until the player picks a spell up.
/// </summary>
public sealed class InGameTutorialController : Component
{
    public const string HandLogLine = "pukaze movement";

    private static readonly RuntimeLocal<InGameTutorialController> s_instance = new();

    public static InGameTutorialController? Instance => s_instance.Live();

    [DesignerValue] public SceneObject? tutorialDialogue;
    [DesignerValue] public SceneObject? tapToContinue;
    [DesignerValue] public Transform? king;
    [DesignerValue] public Transform? textBox;
    [DesignerValue] public SceneObject? contentText;

    /// <summary>One dialogue per tutorial round, by round number.</summary>
    [DesignerValue] public TutorialDialogue[] content = [];

    [DesignerValue] public float charDelay = 0.05f;
    [DesignerValue] public float punctuationDelay = 0.25f;
    [DesignerValue] public Transform? handPointer;

    /// <summary>Where each slide of the hand starts: the round's one spell card.</summary>
    [DesignerValue] public Transform? cardPosition;

    public AlphaGroup? handPointerCG;
    public bool continueDialogue;
    public bool canShowHandPointer;
    public bool playingDialogue;

    /// <summary>The dialogue's sequence while it runs.</summary>
    public Sequence? dialogueSequence;

    protected override void Wake() => s_instance.Set(Runtime, this);

    protected override void FirstFrame()
    {
        handPointerCG = handPointer?.Object.GetComponent<AlphaGroup>();
        if (handPointerCG is not null) handPointerCG.Alpha = 0f;
        canShowHandPointer = false;
    }

    protected override void Frame()
    {
        var spells = SpellsController.Instance;
        var show = canShowHandPointer && !(spells is not null && (spells.usedSpell || spells.spellSelected));
        if (handPointerCG is not null) handPointerCG.Alpha = show ? 1f : 0f;
        if (!continueDialogue && Input.PointerPressed) continueDialogue = true;
    }

    /// <summary>Plays round <paramref name="index"/>'s dialogue; its end lets the squad launch go on.</summary>
    public void PlayDialogue(int index)
    {
        if (playingDialogue) return;
        playingDialogue = true;
        Screens.Show(tapToContinue, false);
        Screens.SetText(contentText, "");
        dialogueSequence = StartSequence(PlayDialogueIE(index));
    }

    /// <summary>The round's lines; a round without a dialogue has none.</summary>
    public IReadOnlyList<string> LinesOf(int index) =>
        index >= 0 && index < content.Length && content[index]?.content is { } lines ? lines : [];

    private IEnumerator<Wait> PlayDialogueIE(int index)
    {
        if (king is not null) king.LocalScale = Vector3.Zero;
        if (textBox is not null) textBox.LocalScale = Vector3.Zero;
        Screens.Show(tutorialDialogue, true);
        yield return Wait.ForSeconds(0.1);
        king?.ScaleTo(Vector3.One, 0.5f, Ease.OutBack);
        yield return Wait.ForSeconds(0.2);
        textBox?.ScaleTo(Vector3.One, 0.5f, Ease.OutBack);
        yield return Wait.ForSeconds(0.5);

        var lines = LinesOf(index);
        for (var i = 0; ; i++)
        {
            Screens.Show(tapToContinue, false);
            if (i >= lines.Count) break;
            Screens.SetText(contentText, "");
            var typing = StartSequence(Play(lines[i] ?? "", contentText));
            yield return Wait.For(typing);
            yield return Wait.ForSeconds(0.5);
            Screens.Show(tapToContinue, true);
            // Taps before the hint shows do not count.
            continueDialogue = false;
            yield return Wait.Until(() => continueDialogue);
            VibrationsController.VibrateSoft();
            GameManager.Instance?.PlayClick();
            textBox?.ScaleTo(1.1f, 0.12f, Ease.OutQuad).SetLoops(2, LoopMode.Yoyo);
        }

        Screens.Show(tutorialDialogue, false);
        playingDialogue = false;
        if (UnitsController.Instance is { } units) units.continueSpawn = true;
    }

    /// <summary>Types <paramref name="source"/> into <paramref name="target"/>, a letter at a time and a rich-text tag at once.</summary>
    public IEnumerator<Wait> Play(string source, SceneObject? target)
    {
        var shown = new StringBuilder();
        var i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<' && source.IndexOf('>', i) is var j and >= 0)
            {
                shown.Append(source, i, j - i + 1);
                Screens.SetText(target, shown.ToString());
                i = j + 1;
                continue;
            }
            var c = source[i];
            shown.Append(c);
            Screens.SetText(target, shown.ToString());
            yield return Wait.ForSeconds(c is '.' or '!' or '?' ? punctuationDelay : charDelay);
            i++;
        }
    }

    /// <summary>Starts the hand after the round's delay.</summary>
    public void TriggerHandPointer() => StartSequence(TriggerShowHandPointer());

    /// <summary>How long the hand waits in round <paramref name="round"/> before it first shows.</summary>
    public static double HandDelay(int round) => round switch
    {
        0 => 1.5,
        1 => 1.0,
        2 or 3 => 2.0,
        _ => 0,
    };

    private IEnumerator<Wait> TriggerShowHandPointer()
    {
        var delay = HandDelay(SaveDataController.Instance?.inGameTutorialIndex ?? 0);
        if (delay > 0) yield return Wait.ForSeconds(delay);
        StartSequence(ShowHandPosition());
        canShowHandPointer = true;
    }

    private IEnumerator<Wait> ShowHandPosition()
    {
        Log.Info(HandLogLine);
        while (true)
        {
            if (handPointer is not null && cardPosition is not null)
            {
                handPointer.Position = cardPosition.Position;
                // The first unit that still exists; with none the hand stays on the card.
                if (FirstUnit() is { } unit && Runtime.Rendering.MainCamera is { } cam)
                    handPointer.MoveTo(new Vector3(cam.WorldToScreen(unit.Position), 0), 1f);
            }
            yield return Wait.ForSeconds(1.0);
        }
    }

    private static Transform? FirstUnit()
    {
        if (UnitsController.Instance is not { } units) return null;
        foreach (var t in units.playerUnits)
            if (t is not null && t.Object is { IsAlive: true }) return t;
        return null;
    }
}
