using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The rank table and what shows it: the rank widget on the home panel with its animated bar, the
/// rank-up popup, and the rank name and icon at the head of the leaderboard.
/// </summary>
public sealed class RankController : Component
{
    /// <summary>Bar units a second: a whole bar in half a second.</summary>
    public const float BarSpeed = 2f;

    public const string TrophySprite = "<sprite name=trophy>";

    private static readonly RuntimeLocal<RankController> s_instance = new();

    public static RankController? Instance => s_instance.Live();

    [DesignerValue] public RankData[] ranks = [];
    [DesignerValue] public int testTrophies;

    [DesignerValue] public SceneObject? rankNameText;
    [DesignerValue] public SceneObject? rankIconImg;
    [DesignerValue] public SceneObject? rankUpNameText;
    [DesignerValue] public SceneObject? rankUpIconImg;
    [DesignerValue] public SceneObject? rankUpScreen;

    public int previousRank;
    public int currentRank;

    [DesignerValue] public SceneObject? rankIcon;
    [DesignerValue] public SceneObject? rankFill;
    [DesignerValue] public SceneObject? rankInfoText;

    /// <summary>The bar's value as last drawn (the image clamps what it shows to 0..1; past the last rank's threshold this goes on).</summary>
    public float barValue;

    protected override void Wake() => s_instance.Set(Runtime, this);

    // ---- formulas ----

    /// <summary>1 + the highest rank (but the last) whose threshold is reached, 0 with none; a single rank is always 0.</summary>
    public static int RankIndex(IReadOnlyList<RankData> ranks, int trophies)
    {
        if (ranks.Count < 2) return 0;
        for (var i = ranks.Count - 2; i >= 0; i--)
            if (trophies >= ranks[i].trophiesNeededToRankUp) return i + 1;
        return 0;
    }

    /// <summary>The place within the rank: 100 at its lowest trophies, towards 2 near its top; 1 only at or past the last threshold.</summary>
    public static int LeaderboardPosition(IReadOnlyList<RankData> ranks, int trophies)
    {
        if (ranks.Count == 0) return 100;
        var a = RankIndex(ranks, trophies);
        if (a == ranks.Count - 1 && trophies >= ranks[a].trophiesNeededToRankUp) return 1;
        float lo = Lower(ranks, a);
        float hi = ranks[a].trophiesNeededToRankUp + 1;
        var v = Util.IntervalShift.Shift(trophies, lo, hi, 100, 1);
        var place = (int)MathF.Floor(v);
        return place == 1 ? 2 : place;
    }

    /// <summary>The bar of rank <paramref name="rank"/> at a trophy count: 0 at its lower end, 1 at its threshold, not clamped.</summary>
    public static float Fill(IReadOnlyList<RankData> ranks, int rank, int trophies) =>
        Util.IntervalShift.Shift(trophies, Lower(ranks, rank), ranks[rank].trophiesNeededToRankUp, 0, 1);

    /// <summary>The trophies at which a rank starts: the threshold of the one below, 0 for the first.</summary>
    public static int Lower(IReadOnlyList<RankData> ranks, int rank) => rank <= 0 ? 0 : ranks[rank - 1].trophiesNeededToRankUp;

    public int GetRankIndexBasedOnTrophies(int trophies) => RankIndex(ranks, trophies);

    public int GetLeaderboardPositionBasedOnTrophies(int trophies) => LeaderboardPosition(ranks, trophies);

    public static string InfoText(string rankName, int count) => rankName + "\n" + TrophySprite + count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- the widget ----

    /// <summary>Draws the widget for <paramref name="previousTrophies"/>; a different <paramref name="newTrophies"/> then runs the bar there.</summary>
    public void ShowCurrentRankData(int previousTrophies, int newTrophies)
    {
        if (ranks.Length == 0)
        {
            Log.Error("ranks: the rank table is empty");
            return;
        }
        var p = GetRankIndexBasedOnTrophies(previousTrophies);
        var n = GetRankIndexBasedOnTrophies(newTrophies);
        Screens.SetSprite(rankIcon, ranks[p].rankIcon);
        Screens.SetText(rankInfoText, InfoText(ranks[p].rankName, previousTrophies));
        SetBar(Fill(ranks, p, previousTrophies));
        if (newTrophies != previousTrophies) StartSequence(ShowNewRankData(p, n, previousTrophies, newTrophies));
    }

    /// <summary>The bar from the old count to the new: one pass inside a rank, two through a rank change.</summary>
    public IEnumerator<Wait> ShowNewRankData(int previousRankIndex, int newRankIndex, int previousTrophies, int newTrophies)
    {
        var p = previousRankIndex;
        var n = newRankIndex;
        if (p == n)
        {
            foreach (var w in Pass(Fill(ranks, p, previousTrophies), Fill(ranks, p, newTrophies), previousTrophies, newTrophies, ranks[p].rankName)) yield return w;
            yield break;
        }
        var up = n > p;
        var edge = up ? ranks[p].trophiesNeededToRankUp : Lower(ranks, p);
        foreach (var w in Pass(Fill(ranks, p, previousTrophies), up ? 1 : 0, previousTrophies, edge, ranks[p].rankName)) yield return w;

        Screens.SetSprite(rankIcon, ranks[n].rankIcon);
        if (rankIcon.Exists())
        {
            var icon = rankIcon!.Transform;
            Tween.Sequence(rankIcon)
                .Append(icon.ScaleTo(Vector3.One, 0.2f))
                .Append(icon.ScaleTo(new Vector3(1.2f, 1.2f, 1.2f), 0.2f));
        }

        var from = up ? Lower(ranks, n) : ranks[n].trophiesNeededToRankUp;
        foreach (var w in Pass(up ? 0 : 1, Fill(ranks, n, newTrophies), from, newTrophies, ranks[n].rankName)) yield return w;
    }

    // One pass: the bar from s to g at the bar's speed, the count running from a to b beside it.
    // The text is written once more at the end, so a pass too short to run a frame still shows its count.
    private IEnumerable<Wait> Pass(float s, float g, int a, int b, string name)
    {
        var distance = MathF.Abs(g - s);
        var value = s;
        var shown = int.MinValue;
        while (MathF.Abs(value - g) > 0.001f)
        {
            SetBar(value);
            var progress = distance == 0 ? 1 : MathF.Abs(value - s) / distance;
            var count = (int)MathF.Round(Util.IntervalShift.Shift(progress, 0, 1, a, b), MidpointRounding.ToEven);
            if (count != shown)
            {
                Screens.SetText(rankInfoText, InfoText(name, count));
                shown = count;
            }
            yield return Wait.NextFrame;
            value = MoveTowards(value, g, BarSpeed * Time.DeltaTime);
        }
        SetBar(g);
        Screens.SetText(rankInfoText, InfoText(name, b));
    }

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;

    private void SetBar(float value)
    {
        barValue = value;
        Screens.SetFill(rankFill, value);
    }

    // ---- the popup and the leaderboard's head ----

    /// <summary>The rank-up popup, showing the rank left behind until its animation switches it; closes itself 4 s later.</summary>
    public void ShowPreviousRank()
    {
        if (!Valid(previousRank)) return;
        Screens.SetText(rankUpNameText, ranks[previousRank].rankName, plain: true);
        Screens.SetSprite(rankUpIconImg, ranks[previousRank].rankIcon);
        Screens.Show(rankUpScreen, true);
        CallLater(nameof(CloseRankUp), 4f);
    }

    /// <summary>The popup's switch to the new rank, called by its animation.</summary>
    public void ShowCurrentRank()
    {
        if (!Valid(currentRank)) return;
        Screens.SetText(rankUpNameText, ranks[currentRank].rankName, plain: true);
        Screens.SetSprite(rankUpIconImg, ranks[currentRank].rankIcon);
    }

    public void CloseRankUp() => Screens.Show(rankUpScreen, false);

    public void UpdateLeaderboardRank(int rankIndex)
    {
        if (!Valid(rankIndex)) return;
        Screens.SetText(rankNameText, ranks[rankIndex].rankName, plain: true);
        Screens.SetSprite(rankIconImg, ranks[rankIndex].rankIcon);
    }

    /// <summary>The menu's rank control: the head of the board for the current trophies.</summary>
    public void ShowLeaderboardFromNav()
    {
        var record = SaveDataController.Instance;
        if (record is null)
        {
            Log.Error("ranks: no player record to open the leaderboard for");
            return;
        }
        var index = GetRankIndexBasedOnTrophies(record.trophies);
        VibrationsController.VibrateSoft();
        UpdateLeaderboardRank(index);
    }

    private bool Valid(int rankIndex)
    {
        if (rankIndex >= 0 && rankIndex < ranks.Length) return true;
        Log.Error($"ranks: rank {rankIndex} is not in the table of {ranks.Length}");
        return false;
    }
}

/// <summary>Put on the rank-up popup's icon: each showing replays its animation, whose event switches the popup to the new rank.</summary>
public sealed class RankUpAnimEvent : Component
{
    public const string State = "RankUp";
    public const string SwitchEvent = "SwitchToNewRank";

    protected override void OnShown() => GetComponent<Look>()?.Play(State);

    public void SwitchToNewRank()
    {
        if (RankController.Instance is { } ranks) ranks.ShowCurrentRank();
        else Log.Error("ranks: the rank-up popup has no rank controller");
    }
}
