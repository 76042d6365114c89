using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The post-match sequence: at every load of the main scene it pays the match that ended before
/// it. Every stored effect of the result is committed in the sequence's first frame, before
/// anything is shown (the save store writes them together at the end of that frame), so a stop at
/// any moment leaves the whole match paid or none of it. The screens then play the payout from the
/// values before, and the events others hear are raised when the screens get there. While it
/// works, the menu is blocked; the leaderboard then holds it until the player closes it.
/// </summary>
public sealed partial class ConclusionController : Component, IConclusionInit
{
    public const int LeaderboardStep = 2;
    public const int NewCardStep = 13;

    private static readonly RuntimeLocal<ConclusionController> s_instance = new();

    public static ConclusionController? Instance => s_instance.Live();

    // Placed when it plays: the screen may have taken another shape since the menu was built.
    private void Burst(ParticleEmitter? burst, ScreenPoint at)
    {
        if (burst is null) return;
        var p = at.On(Runtime.ScreenSize);
        burst.Transform.Position = new Vector3(p.X, p.Y, burst.Transform.Position.Z);
        burst.Play();
    }

    /// <summary>A developer switch: read <see cref="testConclusion"/> in place of the stored result (off in every shipped scene).</summary>
    [DesignerValue] public Vector2 testConclusion;
    [DesignerValue] public bool testTheConclusion;

    /// <summary>Shown while the menu is blocked.</summary>
    [DesignerValue] public SceneObject? touchBlocker;

    [DesignerValue] public ParticleEmitter? trophiesParticle;
    [DesignerValue] public ParticleEmitter? moneyParticle;
    [DesignerValue] public ParticleEmitter? cubesParticle;

    // Where each burst plays: by the rank widget and the money bar (top), the cubes mid-screen.
    [DesignerValue] public ScreenPoint trophiesBurstAt, moneyBurstAt, cubesBurstAt;

    /// <summary>The menu's Play button, not interactable while the menu is blocked.</summary>
    [DesignerValue] public Button? playButton;

    /// <summary>Shown over the chest slots while the menu is blocked.</summary>
    [DesignerValue] public SceneObject? chestLock;

    /// <summary>True from the load until the post-match sequence has ended (nothing pending, or the leaderboard closed).</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised once, when the post-match sequence ends; a reveal that must not cut it short waits for it.</summary>
    public GameEvent sequenceEnded = new();

    /// <summary>What this load committed, or null when nothing was pending.</summary>
    public MatchPayout? payout;

    // Only the leaderboard's close ends the wait for it.
    private bool _leaderboardClosed;

    /// <summary>Whether the sequence waits for the leaderboard to be closed.</summary>
    public bool WaitsForLeaderboard { get; private set; }

    protected override void Wake() => s_instance.Set(Runtime, this);

    /// <summary>Run by the bootstrap as a timed sequence on its own object.</summary>
    public IEnumerator<Wait> Init()
    {
        // Both are laid out from the record before this match is applied.
        ShowCurrentRewardProgression();
        ShowCurrentNewCardProgression();

        var record = SaveDataController.Instance;
        if (record is null)
        {
            Log.Error("conclusion: no player record; nothing is paid");
            Block(false);
            End();
            yield break;
        }
        if (record.roundData.Count is 1 or 2)
        {
            // Between the rounds of a match: nothing is read or reset.
            Block(false);
            End();
            yield break;
        }
        Block(true);

        var result = testTheConclusion ? testConclusion : record.gameConclusion;
        payout = MatchPayout.Commit(this, record, result);

        var ranks = RankController.Instance;
        if (ranks is null) Log.Error("conclusion: no rank controller; the rank bar and the leaderboard are not shown");
        ranks?.ShowCurrentRankData(payout.TrophiesBefore, payout.TrophiesBefore);
        yield return Wait.ForSeconds(0.5);

        if (!payout.RewardsTaken)
        {
            Block(false);
            End();
            yield break;
        }

        if (payout.WinLose == -1) StartSequence(ShowRankChange(payout.TrophiesBefore, payout.NewTrophies, 1));
        else if (payout.WinLose == 1)
        {
            yield return Wait.For(StartSequence(ShowCurrentProgressionReward()));

            if (payout.ChestAdded) VibrationsController.VibrateSoft();
            Burst(trophiesParticle, trophiesBurstAt);
            StartSequence(ShowRankChange(payout.TrophiesBefore, payout.NewTrophies, 1));
            yield return Wait.ForSeconds(0.5);

            Burst(moneyParticle, moneyBurstAt);
            StartSequence(GiveMoney(payout.Rewards.money, 1));
            yield return Wait.ForSeconds(1.25);

            // The bar's sequence bursts the cubes as it starts.
            yield return Wait.For(StartSequence(ShowNewCardProgression(payout.Cards!)));

            // The overall trophies were stored with the rest; their listeners hear of them now.
            record.trophiesUpdated.Invoke();
        }

        Block(false);
        _leaderboardClosed = false;
        var shown = ranks is not null && ShowPayoutLeaderboard(ranks, payout);
        // The trophies were stored with the rest; the board above was placed from the old count.
        record.trophiesUpdated.Invoke();

        // Without a board (a wiring fault, logged) nothing would ever close it.
        if (shown)
        {
            WaitsForLeaderboard = true;
            yield return Wait.Until(() => _leaderboardClosed);
            WaitsForLeaderboard = false;
        }

        if (TutorialController.Instance is { } tutorial)
        {
            tutorial.CompleteTutorial(LeaderboardStep);
            if (showCardUnlockTutorial) tutorial.CompleteTutorial(NewCardStep);
        }
        else Log.Error("conclusion: no tutorial controller to complete its steps");
        End();
    }

    private static bool ShowPayoutLeaderboard(RankController ranks, MatchPayout paid)
    {
        var p = ranks.GetRankIndexBasedOnTrophies(paid.TrophiesBefore);
        var q = ranks.GetRankIndexBasedOnTrophies(paid.NewTrophies);
        ranks.previousRank = p;
        ranks.currentRank = q;
        var s = ranks.GetLeaderboardPositionBasedOnTrophies(paid.TrophiesBefore);
        var e = ranks.GetLeaderboardPositionBasedOnTrophies(paid.NewTrophies);
        ranks.UpdateLeaderboardRank(p);
        var board = OrvikLeaderboardController.Instance?.mainLeaderboard;
        if (!board.Exists())
        {
            ranks.Log.Error("conclusion: no leaderboard to show the player's move on");
            return false;
        }
        board!.previousRankIndex = p;
        board.newRankIndex = q;
        var (ending, rankUp) = LeaderboardMove(p, q, e);
        board.ShowLeaderboard(s, ending, 101, rankUp);
        return true;
    }

    /// <summary>Where the board's travel ends and which way the rank went: the top after a rank-up, the bottom after a rank-down, else the new place.</summary>
    public static (int EndingPlace, int RankUpIndex) LeaderboardMove(int previousRank, int newRank, int newPlace) =>
        newRank > previousRank ? (1, 1) : newRank < previousRank ? (101, -1) : (newPlace, 0);

    /// <summary>The leaderboard's close control.</summary>
    public void LeaderboardClosed() => _leaderboardClosed = true;

    private void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        sequenceEnded.Invoke();
    }

    /// <summary>Shows the money paid at the load (stored then) once <paramref name="time"/> has passed.</summary>
    public IEnumerator<Wait> GiveMoney(int amount, float time)
    {
        yield return Wait.ForSeconds(time);
        if (CurrencyController.Instance is { } currency) currency.ShowMoney();
        else Log.Error($"conclusion: no currency controller to show the {amount} money paid");
        VibrationsController.VibrateSoft();
    }

    /// <summary>Runs the rank bar from the old count to the new once <paramref name="time"/> has passed.</summary>
    public IEnumerator<Wait> ShowRankChange(int previousTrophies, int newTrophies, float time)
    {
        yield return Wait.ForSeconds(time);
        if (RankController.Instance is { } ranks) ranks.ShowCurrentRankData(previousTrophies, newTrophies);
        else Log.Error("conclusion: no rank controller for the rank bar");
        VibrationsController.VibrateSoft();
    }

    /// <summary>After a loss the streak halves (rounded down) and loses 0, 1 or 2 more, never below 0.</summary>
    public void DetermineNewWinStreakOnLoss()
    {
        var record = SaveDataController.Instance ?? throw new InvalidOperationException("conclusion: no player record");
        record.SetWinStreak(NewWinStreakOnLoss(record.winStreak, Runtime.Random.NextInt(0, 3)));
    }

    public static int NewWinStreakOnLoss(int streak, int draw) => Math.Max(0, streak / 2 - draw);

    public void Block(bool blocked)
    {
        Screens.Show(touchBlocker, blocked);
        if (playButton.Exists()) playButton!.Interactable = !blocked;
        Screens.Show(chestLock, blocked);
    }
}
