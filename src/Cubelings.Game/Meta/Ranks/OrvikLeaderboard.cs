using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The generated leaderboard: rows of places around the player's, rivals drawn at random, and the
/// player's row travelling from the old place to the new one. It covers the whole screen and takes
/// every tap while it is open.
/// </summary>
public sealed class OrvikLeaderboard : Component
{

    /// <summary>Rows shown beyond the two places on each side.</summary>
    [DesignerValue] public int offset = 10;

    /// <summary>The row template (hidden); its first child holds the row's content.</summary>
    [DesignerValue] public SceneObject? leaderboardData;
    [DesignerValue] public SceneObject? contentHolder;
    [DesignerValue] public string[] displayIcons = [];
    [DesignerValue] public SceneObject? holder;
    [DesignerValue] public SceneObject? calculating;
    [DesignerValue] public SceneObject? close;
    [DesignerValue] public ScrollView? scrollView;
    [DesignerValue] public SceneObject? playerLBData;

    public SceneObject? startingPoint;
    public SceneObject? endingPoint;
    public int startingPlace;
    public int endingPlace;
    public int rankUpIndex;
    public int previousRankIndex;
    public int newRankIndex;

    /// <summary>The rows of the current board, in place order.</summary>
    public readonly List<SceneObject> rows = [];

    private Sequence? _travel;

    /// <summary>Whether a board is open.</summary>
    public bool IsOpen => holder.Exists() && holder!.Shown;

    /// <summary>Whether the current board's travel is still running.</summary>
    public bool IsTravelling => _travel is { IsRunning: true };

    /// <summary>Builds the rows from <paramref name="s"/> to <paramref name="e"/> with <see cref="offset"/> more on each side, and starts the travel.</summary>
    public void ShowLeaderboard(int s, int e, int maxPlace, int r)
    {
        // A board opened while another travels: the old travel, its pending swap and its tweens go first.
        StopTravel();

        startingPlace = s;
        endingPlace = e;
        rankUpIndex = r;

        for (var i = rows.Count - 1; i >= 0; i--)
        {
            rows[i].Shown = false;
            rows[i].Destroy();
        }
        rows.Clear();
        startingPoint = null;
        endingPoint = null;

        var controller = OrvikLeaderboardController.Instance;
        if (controller is null) Log.Error("leaderboard: no leaderboard controller; rival rows stay empty");
        var username = SaveDataController.Instance?.username ?? "";
        var playerIcon = controller?.playerDisplayIcon ?? "";

        var first = Math.Clamp(Math.Min(s, e) - offset, 1, 9999999);
        var last = Math.Clamp(Math.Max(s, e) + offset, 1, Math.Max(1, maxPlace));
        if (leaderboardData.Exists() && contentHolder.Exists())
        {
            for (var k = first; k <= last; k++)
            {
                var row = Runtime.Instantiate(leaderboardData!, contentHolder);
                row.Name = "LeaderboardRow" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
                row.Shown = true;
                rows.Add(row);
                var data = row.GetComponent<OrvikLeaderboardData>();
                if (k == s)
                {
                    startingPoint = row;
                    data?.SetData(username, k, playerIcon, true);
                }
                else if (k == e)
                {
                    endingPoint = row;
                    Screens.Show(FirstChild(row), false);
                    data?.SetData(username, k, playerIcon, true);
                }
                else data?.SetData(controller?.RandomName() ?? "", k, controller?.RandomIcon() ?? "", false);
            }
        }
        else Log.Error("leaderboard: the row template or the rows' holder is missing");
        // A still board: its one player row is both ends (never a row of the board before).
        if (s == e) endingPoint = startingPoint;

        Screens.Show(holder, true);
        if (close.Exists() && calculating.Exists())
        {
            calculating!.Shown = s != e;
            close!.Shown = s == e;
        }
        _travel = StartSequence(ScrollToPoints(s != e));
    }

    private void StopTravel()
    {
        _travel?.Stop();
        _travel = null;
        CancelCalls(nameof(ShowRandomPlayerAtStartingPoint));
        if (playerLBData.Exists())
        {
            Runtime.Tweens.KillTarget(playerLBData!.Transform, complete: false);
            Runtime.Tweens.KillTarget(playerLBData, complete: false);
            playerLBData.Transform.LocalScale = Vector3.One;
            playerLBData.Shown = false;
        }
        scrollView?.StopAnimation();
    }

    /// <summary>Snaps to the starting row, then (when the places differ) carries the player's row to the ending one.</summary>
    public IEnumerator<Wait> ScrollToPoints(bool shouldScroll)
    {
        yield return Wait.NextFrame;
        Runtime.UI.RefreshLayout();
        if (scrollView is not null) scrollView.UserDraggable = false;
        SnapToItem(startingPoint);
        if (!shouldScroll)
        {
            if (scrollView is not null) scrollView.UserDraggable = true;
            yield break;
        }
        yield return Wait.ForSeconds(1);

        var username = SaveDataController.Instance?.username ?? "";
        var playerIcon = OrvikLeaderboardController.Instance?.playerDisplayIcon ?? "";
        var travelling = playerLBData.Exists() ? playerLBData! : null;
        if (travelling is not null && startingPoint.Exists())
        {
            travelling.Transform.Position = startingPoint!.Transform.Position;
            travelling.Shown = true;
            travelling.GetComponent<OrvikLeaderboardData>()?.SetData(username, startingPlace, playerIcon, true);
            Screens.Show(FirstChild(startingPoint), false);
            travelling.Transform.ScaleTo(1.2f, 0.2f);
        }
        CallLater(nameof(ShowRandomPlayerAtStartingPoint), 0.5f);
        scrollView?.AnimateTo(CalculateVerticalNormalizedPositionCentered(endingPoint), 1.5f, UiEase.InOutQuad);
        yield return Wait.ForSeconds(1.5);

        if (travelling is not null && endingPoint.Exists())
        {
            var target = endingPoint!.Transform.Position;
            if (Vector2.Distance(new Vector2(travelling.Transform.Position.X, travelling.Transform.Position.Y), new Vector2(target.X, target.Y)) > 0.1f)
            {
                travelling.Transform.MoveTo(target, 0.5f);
                yield return Wait.ForSeconds(0.5);
            }
        }

        if (travelling is not null)
        {
            travelling.Transform.ScaleTo(1f, 0.5f);
            travelling.GetComponent<OrvikLeaderboardData>()?.SetData(username, endingPlace, playerIcon, true);
        }
        yield return Wait.ForSeconds(0.5);

        Screens.Show(FirstChild(endingPoint), true);
        Screens.Show(travelling, false);
        if (scrollView is not null) scrollView.UserDraggable = true;

        var ranks = RankController.Instance;
        if (rankUpIndex != 0 && ranks is null) Log.Error("leaderboard: no rank controller for the second board");
        if (rankUpIndex == 1 && ranks is not null)
        {
            ranks.ShowPreviousRank();
            yield return Wait.ForSeconds(3.4);
            // This travel ends here; the second board must not stop it from inside.
            _travel = null;
            ranks.UpdateLeaderboardRank(ranks.currentRank);
            ShowLeaderboard(100, CurrentPlace(ranks), 101, 0);
            yield break;
        }
        Screens.Show(calculating, false);
        Screens.Show(close, true);
        if (rankUpIndex == -1 && ranks is not null)
        {
            var place = CurrentPlace(ranks);
            Log.Info($"leaderboard: trophies {SaveDataController.Instance?.trophies ?? 0}  -  {place}");
            _travel = null;
            ranks.UpdateLeaderboardRank(ranks.currentRank);
            ShowLeaderboard(1, place, 101, 0);
        }
    }

    private static int CurrentPlace(RankController ranks) =>
        ranks.GetLeaderboardPositionBasedOnTrophies(SaveDataController.Instance?.trophies ?? 0);

    /// <summary>The old place goes to a rival, whose row pops in.</summary>
    public void ShowRandomPlayerAtStartingPoint()
    {
        if (!startingPoint.Exists()) return;
        var controller = OrvikLeaderboardController.Instance;
        startingPoint!.GetComponent<OrvikLeaderboardData>()?.SetData(controller?.RandomName() ?? "", startingPlace, controller?.RandomIcon() ?? "", false);
        if (FirstChild(startingPoint) is { } content)
        {
            content.Transform.LocalScale = new Vector3(0, 0, 1);
            content.Shown = true;
            content.Transform.ScaleTo(1f, 0.2f);
        }
    }

    public void SnapToItem(SceneObject? target)
    {
        if (scrollView is null) return;
        scrollView.NormalizedPosition = CalculateVerticalNormalizedPositionCentered(target);
    }

    /// <summary>The scroll position that puts the row's centre at the middle of the view.</summary>
    public float CalculateVerticalNormalizedPositionCentered(SceneObject? target)
    {
        if (scrollView is null || !target.Exists() || target!.GetComponent<UiRect>() is not { } row) return 0.5f;
        return Centred(scrollView.ContentHeight, scrollView.ViewportHeight, row.AnchoredPosition.Y, row.Size.Y);
    }

    /// <summary>
    /// With content height C, viewport height V, the row's anchored y (its top, below the content's
    /// top, so negative) and height h: 1 − (h/2 − y − V/2) / (C − V), within 0..1; 0.5 when it all fits.
    /// </summary>
    public static float Centred(float contentHeight, float viewportHeight, float y, float h)
    {
        var range = contentHeight - viewportHeight;
        if (range <= 0) return 0.5f;
        return Math.Clamp(1 - (h / 2 - y - viewportHeight / 2) / range, 0f, 1f);
    }

    /// <summary>Closes the board and lets the post-match sequence go on.</summary>
    public void CloseLeaderboard()
    {
        if (ConclusionController.Instance is { } conclusion) conclusion.LeaderboardClosed();
        else Log.Error("leaderboard: no post-match sequence to release");
        StopTravel();
        Screens.Show(holder, false);
    }

    private static SceneObject? FirstChild(SceneObject? row) => row.Exists() && row!.ChildCount > 0 ? row.GetChild(0) : null;
}
