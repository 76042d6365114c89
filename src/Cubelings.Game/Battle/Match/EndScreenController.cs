using System.Globalization;
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Turns finished rounds into a finished match: records each round's result, shows the round
/// summary, applies the winner rule, then counts down to the next round or opens the end screen,
/// which works out the rewards and stores the result for the post-match sequence. The match's
/// progress lives in the player record's roundData, since every round ends with a reload.
/// </summary>
public sealed class EndScreenController : Component
{
    public const string MatchRewardsKey = "MatchRewards";

    /// <summary>Slots the summary needs: a normal match has at most three rounds.</summary>
    public const int SlotsNeeded = 3;

    public const string CountdownPrefix = "NEXT ROUND IN ";

    private static readonly RuntimeLocal<EndScreenController> s_instance = new();

    public static EndScreenController? Instance => s_instance.Live();

    [DesignerValue] public SceneObject? winScreen;
    [DesignerValue] public SceneObject? loseScreen;
    [DesignerValue] public SceneObject? rewardsHolder;
    [DesignerValue] public SceneObject? trophyHolder;
    [DesignerValue] public SceneObject? continueButton;
    [DesignerValue] public SceneObject? cubesRewardGO;
    [DesignerValue] public SceneObject? moneyRewardGO;
    [DesignerValue] public SceneObject? rewardsTitle;
    [DesignerValue] public SceneObject? moneyText;
    [DesignerValue] public SceneObject? cubesText;
    [DesignerValue] public SceneObject? trophiesText;

    /// <summary>After a win: [0] the trophy badge, [1] the trophy text.</summary>
    [DesignerValue] public Color[] trophiesWinBGAndTextColors = [Color.White, Color.White];

    /// <summary>After a loss: [0] the trophy badge, [1] the trophy text.</summary>
    [DesignerValue] public Color[] trophiesLossBGAndTextColors = [Color.White, Color.White];

    [DesignerValue] public SceneObject? endScreenGO;
    [DesignerValue] public SceneObject? matchEndScreen;

    /// <summary>One slot per round; child 0 is its background, child 2 its result marker.</summary>
    [DesignerValue] public SceneObject[] matchesGO = [];

    [DesignerValue] public SceneObject? playerWinMatchScreen;
    [DesignerValue] public SceneObject? enemyWinMatchScreen;

    /// <summary>Markers: [0] a round the player won, [1] one the opponent won, [2] the round about to be played.</summary>
    [DesignerValue] public string[] matchWinnerSprites = [];

    /// <summary>Slot backgrounds: [0] after a round the player won, [1] after one they lost.</summary>
    [DesignerValue] public string[] matchBackgroundSprites = [];

    [DesignerValue] public SceneObject? roundAmountText;
    [DesignerValue] public SceneObject? roundCountDownText;
    [DesignerValue] public SceneObject? roundCountdownGO;

    /// <summary>The summary's timed sequence, while it runs.</summary>
    public Sequence? matchEndSequence;

    /// <summary>The rewards of the match that ended in this load, once the end screen opened.</summary>
    public MatchRewards? matchRewards;

    protected override void Wake()
    {
        s_instance.Set(Runtime, this);
        if (matchesGO.Length < SlotsNeeded)
            Log.Error($"end screen: matchesGO has {matchesGO.Length} slots, a match needs {SlotsNeeded}; the missing rounds show no marker");
    }

    // 0, the tutorial's start, in a scene without the tutorial.
    private static int TutorialStep => TutorialController.Instance?.tutorialIndex ?? 0;

    /// <summary>Called 0.5 s after a round is decided: records the result and shows the summary.</summary>
    public void TriggerMatchEnd(bool win)
    {
        var record = SaveDataController.Instance;
        if (record is null)
        {
            Log.Warning("end screen: no player record; the round's result is lost");
            return;
        }
        record.roundData.Add(win ? 1 : -1);
        matchEndSequence = StartSequence(MatchEndIE(win));
    }

    public IEnumerator<Wait> MatchEndIE(bool win)
    {
        var record = SaveDataController.Instance!;
        var rounds = record.roundData;

        // The tutorial match counts its four rounds and always ends as a win; no summary.
        if (TutorialStep <= TutorialController.TutorialMatchStep)
        {
            record.inGameTutorialIndex++;
            if (record.inGameTutorialIndex >= 4)
            {
                TutorialController.Instance?.CompleteTutorial(1);
                TriggerEnd(true);
            }
            else
            {
                Runtime.Scenes.Load(1);
            }
            yield break;
        }

        var count = rounds.Count;
        Screens.Show(matchEndScreen, true);
        Screens.SetText(roundAmountText, count.ToString(CultureInfo.InvariantCulture) + "/3");
        Screens.Show(playerWinMatchScreen, win);
        Screens.Show(enemyWinMatchScreen, !win);

        // Every slot takes the background of the round just played.
        for (var i = 0; i < matchesGO.Length; i++)
        {
            var slot = matchesGO[i];
            if (!slot.Exists() || slot.ChildCount <= 2) continue;
            Screens.SetSprite(slot.GetChild(0), SpriteAt(matchBackgroundSprites, win ? 0 : 1));
            var marker = slot.GetChild(2);
            if (i < count - 1)
            {
                Screens.SetSprite(marker, SpriteAt(matchWinnerSprites, rounds[i] == 1 ? 0 : 1));
                marker.Shown = true;
            }
            else
            {
                marker.Shown = false;
            }
        }

        yield return Wait.ForSeconds(1.1);

        if (count - 1 < matchesGO.Length && matchesGO[count - 1] is { } last && last.Exists() && last.ChildCount > 2)
        {
            var marker = last.GetChild(2);
            marker.Transform.LocalScale = new Vector3(0, 0, 1);
            marker.Shown = true;
            marker.Transform.ScaleTo(1f, 0.5f, Ease.OutBack);
            Screens.SetSprite(marker, SpriteAt(matchWinnerSprites, rounds[count - 1] == 1 ? 0 : 1));
        }
        PlayEffect(SoundController.SoundType.Click);
        Screens.Show(roundCountdownGO, count < 3);

        var result = DetermineWinner();
        if (result != 0)
        {
            Screens.Show(roundCountdownGO, false);
            yield return Wait.ForSeconds(1.5);
            // Folds flat vertically.
            if (matchEndScreen.Exists()) matchEndScreen!.Transform.ScaleTo(new Vector3(1, 0, 1), 0.5f, Ease.Default);
            yield return Wait.ForSeconds(0.3);
            TriggerEnd(result == 1);
            yield break;
        }

        // "3" stays for 1 s, "2" and "1" for 0.5 s each, "0" for 0.25 s.
        SetCountdown(3);
        yield return Wait.ForSeconds(0.5);
        for (var n = 3; n >= 1; n--)
        {
            SetCountdown(n);
            yield return Wait.ForSeconds(0.5);
        }
        SetCountdown(0);
        yield return Wait.ForSeconds(0.25);
        Runtime.Scenes.Load(1);
    }

    private void SetCountdown(int n) =>
        Screens.SetText(roundCountDownText, CountdownPrefix + n.ToString(CultureInfo.InvariantCulture) + "...");

    /// <summary>The winner rule over the record's roundData; a decision empties it.</summary>
    public int DetermineWinner()
    {
        var rounds = SaveDataController.Instance?.roundData;
        if (rounds is null) return 0;
        var result = Decide(rounds);
        if (result == 1) Log.Info("player winner");
        else if (result == -1) Log.Info("enemy winner");
        if (result != 0) rounds.Clear();
        return result;
    }

    /// <summary>1 the player has won, −1 the opponent has, 0 undecided: best of three over ±1 entries.</summary>
    public static int Decide(IReadOnlyList<int> rounds)
    {
        long s = 0;
        foreach (var r in rounds) s += r;
        var n = rounds.Count;
        if (s > 1 || (s == 1 && n >= 3)) return 1;
        if (s < -1 || (s == -1 && n >= 3)) return -1;
        return 0;
    }

    /// <summary>
    /// The match's rewards from the win streak: money first, then trophies, each with its own
    /// draw of the shared random source; cubes have their last digit dropped.
    /// </summary>
    public static MatchRewards Rewards(int winStreak, bool win, IRandomSource random)
    {
        var s = (float)Math.Max(0, winStreak);
        static int Round(float x) => (int)Math.Round(x, MidpointRounding.ToEven);
        static float Shift(float v, float a, float b) => Util.IntervalShift.Shift(v, 0, 8, a, b);

        var money = Round(Math.Clamp(Shift(s, 80, 40), 40, 80)) + random.NextInt(-15, 15);
        int trophies;
        if (win)
        {
            var h = Round(Math.Clamp(Shift(s, 30, 10), 10, 30));
            trophies = random.NextInt(h - 3, h + 5);
        }
        else
        {
            // Clamped at 30, not 25: streaks of 9 and 10 or more lose 28 and 30.
            trophies = Round(Math.Clamp(Shift(s, 5, 25), 5, 30));
        }
        var cubes = win ? Round(Math.Clamp(Shift(s, 400, 200), 200, 400)) : Round(Math.Clamp(Shift(s, 150, 50), 50, 150));
        cubes = cubes / 10 * 10;
        return new MatchRewards { trophies = win ? trophies : -trophies, money = money, cubes = cubes };
    }

    /// <summary>Opens the end screen for a finished match and stores its result and rewards.</summary>
    public void TriggerEnd(bool win)
    {
        Screens.Show(winScreen, win);
        Screens.Show(loseScreen, !win);

        var record = SaveDataController.Instance;
        var rewards = Rewards(record?.winStreak ?? 0, win, Random);
        matchRewards = rewards;
        var d = Math.Abs(rewards.trophies);
        Screens.SetText(moneyText, rewards.money.ToString(CultureInfo.InvariantCulture));
        if (SoundController.Instance.Exists()) SoundController.Instance!.StopMusic();
        PlayEffect(win ? SoundController.SoundType.Victory : SoundController.SoundType.Fail);
        Screens.SetText(cubesText, rewards.cubes.ToString(CultureInfo.InvariantCulture));
        Screens.SetText(trophiesText, (win ? "+" : "-") + d.ToString(CultureInfo.InvariantCulture));
        Screens.Show(rewardsHolder, win);

        SceneObject?[] popped = [winScreen, loseScreen, trophyHolder, cubesRewardGO, moneyRewardGO, continueButton, rewardsTitle];
        foreach (var o in popped)
            if (o.Exists()) o!.Transform.LocalScale = new Vector3(0, 0, 1);

        var colours = win ? trophiesWinBGAndTextColors : trophiesLossBGAndTextColors;
        if (colours.Length > 0 && trophyHolder.Exists() && trophyHolder!.GetComponent<Image>() is { } badge) badge.Color = colours[0];
        if (colours.Length > 1 && trophiesText.Exists() && trophiesText!.GetComponent<Text>() is { } label) label.Color = colours[1];

        var pops = Tween.Sequence(Object);
        void Pop(SceneObject? o)
        {
            if (o.Exists()) pops.Append(o!.Transform.ScaleTo(1f, 0.3f, Ease.OutBack));
        }
        if (win)
        {
            Pop(winScreen);
            pops.AppendInterval(0.1f);
            Pop(trophyHolder);
            pops.AppendInterval(0.1f);
            Pop(rewardsTitle);
            pops.AppendInterval(0.1f);
            Pop(cubesRewardGO);
            pops.AppendInterval(0.1f);
            Pop(moneyRewardGO);
        }
        else
        {
            Pop(loseScreen);
            pops.AppendInterval(0.1f);
            Pop(trophyHolder);
        }
        pops.AppendInterval(0.5f);
        Pop(continueButton);

        Screens.Show(endScreenGO, true);
        if (GameManager.Instance.Exists()) GameManager.Instance!.GameEnd(win);

        // Both land in the same commit at the end of this frame: the result is never stored
        // without its rewards, and from here on the post-match sequence runs even after a restart.
        record?.SetGameConclusion(win ? 1 : -1, 0);
        Runtime.Save.Save(MatchRewardsKey, rewards);
        Log.Info($"match end: {(win ? "won" : "lost")}, {rewards}");
    }

    private static string SpriteAt(string[] sprites, int i) => i < sprites.Length ? sprites[i] : "";

    private static void PlayEffect(SoundController.SoundType type)
    {
        if (SoundController.Instance.Exists()) SoundController.Instance!.PlaySoundEffect(type, false, false, false, 0);
    }
}
