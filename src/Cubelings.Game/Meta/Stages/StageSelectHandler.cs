using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The stage list on the home panel: a page-snapping row of stage cards built once per load, kept
/// up to date with the money and the lifetime trophies, and the reveal of a newly unlocked stage.
/// </summary>
public sealed class StageSelectHandler : Component, IStageListInit
{
    public const string MaxStageUnlockedKey = "MaxStageUnlocked";

    /// <summary>The reveal's two waits: the lock shows again, then it opens.</summary>
    public const float RevealLockSeconds = 0.5f;
    public const float RevealOpenSeconds = 0.8f;

    private static readonly RuntimeLocal<StageSelectHandler> s_instance = new();

    public static StageSelectHandler? Instance => s_instance.Live();

    /// <summary>A hidden card the list copies, one copy per stage.</summary>
    [DesignerValue] public SceneObject? stagePrefab;

    [DesignerValue] public Transform? contentParent;
    [DesignerValue] public PageScroller? scroller;

    public List<UIStageItem> stages = [];

    /// <summary>The last card that could be played when the list was built.</summary>
    public UIStageItem? activeStage;

    /// <summary>Raised when an unlock reveal has ended.</summary>
    public GameEvent revealEnded = new();

    /// <summary>The stage of the last reveal started in this load, −1 for none.</summary>
    public int revealedStage = -1;

    private bool _built;
    private Sequence? _reveal;

    public bool IsRevealing => _reveal is { IsRunning: true };

    protected override void Wake() => s_instance.Set(Runtime, this);

    /// <summary>The name of stage <paramref name="id"/>'s play button, for the tutorial and scripts.</summary>
    public static string PlayButtonName(int id) => "StagePlayButton" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Builds the list, scrolls it and starts listening; a second call does nothing.</summary>
    public void Init()
    {
        if (_built) return;
        _built = true;
        if (SOHolder.Instance is not { } holder)
        {
            Log.Error("stage list: no stage holder; the list stays empty");
            return;
        }
        if (stagePrefab is null || scroller is null)
        {
            Log.Error("stage list: the card template or the scroller is not set; the list stays empty");
            return;
        }
        var m = SavedMax();
        int u = 0, p = 0;
        var datas = holder.stageDatas;
        for (var i = 0; i < datas.Length; i++)
        {
            var data = datas[i];
            var card = Runtime.Instantiate(stagePrefab, scroller.Content?.Object);
            card.Name = "StageCard" + data.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            card.Shown = true;
            scroller.InsertPage(card, data.id);
            var item = card.GetComponent<UIStageItem>()!;
            if (item.playBtn is not null) item.playBtn.Object.Name = PlayButtonName(data.id);
            item.Init(data);
            stages.Add(item);
            if (item.isUnlocked) u = i;
            if (item.canPlay)
            {
                p = i;
                activeStage = item;
            }
        }
        scroller.Refresh();
        if (u > m)
        {
            // Unlocked while the list was not on screen: shown, not revealed.
            scroller.GoToPage(u, animated: true);
            Runtime.Save.Save(MaxStageUnlockedKey, u);
        }
        else
        {
            scroller.GoToPage(p, animated: false);
        }

        if (CurrencyController.Instance is { } currency) currency.priceRefresh.AddListener(UpdateStages, this);
        else Log.Error("stage list: no currency controller; the fees will not follow the money");
        if (SaveDataController.Instance is { } record) record.trophiesUpdated.AddListener(UpdateStages, this);
        else Log.Error("stage list: no player record; the locks will not follow the trophies");

        // A match's rewards arrive during the post-match sequence: an unlock they bring waits for its end.
        if (ConclusionController.Instance is { } conclusion)
        {
            if (conclusion.IsRunning) conclusion.sequenceEnded.AddListener(UpdateStages, this);
        }
        else
        {
            Log.Error("stage list: no post-match sequence; unlocks are revealed at once");
        }
        HoldButtons();
    }

    /// <summary>Checks every card again; reveals a stage unlocked since it was last seen.</summary>
    public void UpdateStages()
    {
        if (SOHolder.Instance is not { } holder) return;
        var datas = holder.stageDatas;
        var m = SavedMax();
        var u = 0;
        for (var i = 0; i < datas.Length && i < stages.Count; i++)
        {
            stages[i].Init(datas[i]);
            if (stages[i].isUnlocked) u = i;
        }
        if (u > m)
        {
            if (ConclusionRunning)
            {
                // Revealed once the sequence is over; until then its lock stays up.
                stages[u].holdLock = true;
                stages[u].ShowLock();
            }
            else
            {
                scroller?.GoToPage(u, animated: true);
                Runtime.Save.Save(MaxStageUnlockedKey, u);
                revealedStage = u;
                _reveal = StartSequence(RevealIE(stages[u]));
            }
        }
        HoldButtons();
    }

    private static bool ConclusionRunning => ConclusionController.Instance is { IsRunning: true };

    private int SavedMax()
    {
        var m = Runtime.Save.Load(MaxStageUnlockedKey, 0);
        if (m >= 0) return m;
        Log.Warning($"stage list: \"{MaxStageUnlockedKey}\" holds {m}; read as 0");
        return 0;
    }

    // No stage starts while the post-match sequence or a reveal is still playing out.
    private void HoldButtons()
    {
        if (!ConclusionRunning && !IsRevealing) return;
        foreach (var s in stages) s.TriggerButton(false);
    }

    private IEnumerator<Wait> RevealIE(UIStageItem card)
    {
        foreach (var s in stages) s.TriggerButton(false);
        card.holdLock = true;
        card.ShowLock();
        yield return Wait.ForSeconds(RevealLockSeconds);
        card.ShowUnlock();
        yield return Wait.ForSeconds(RevealOpenSeconds);
        _reveal = null;
        foreach (var s in stages) s.TriggerButton(true);
        revealEnded.Invoke();
    }

    /// <summary>Stage 0's play button, with the card's own pointer shown.</summary>
    public SceneObject? TriggerTutorial() => stages.Count > 0 ? stages[0].TriggerTutorial() : null;

    public void SetData()
    {
    }
}
