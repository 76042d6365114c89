/*
 * Runs one notch of the win track: its fill, its marks and its reward picture. InitReward sets the
 * resting state, after which TriggerReward and TriggerFullNotch pop a mark into view and
 * ShowProgress animates the fill. ChestsController.Instance must exist before a chest reward with
 * a picture is shown.
 */
using Cubelings.Engine;

namespace Cubelings.Game;

public enum ProgressionRewardType
{
    Trophy = 0,
    NewChest = 1,
}

/// <summary>One reward picture of a notch: shown when the notch's reward is of its type.</summary>
public sealed class ProgressionReward
{
    public ProgressionRewardType rewardType;
    public SceneObject? gObject;

    /// <summary>For the chest picture, the first takes the chest type's closed sprite.</summary>
    public SceneObject[] images = [];
}

/// <summary>One notch of the win track: its stretch of the bar, the reached mark, the reward picture and its tick.</summary>
public sealed class ProgressionItem : Component
{
    public const float PopSeconds = 0.25f;

    [DesignerValue] public Image? progressFill;
    [DesignerValue] public SceneObject? notchFull;
    [DesignerValue] public ProgressionReward[] progressionRewards = [];
    [DesignerValue] public SceneObject? checkmark;

    public ProgressionRewardType rewardType;

    /// <summary>The notch's chest type (an index into the chest data).</summary>
    public int customIndex;

    /// <summary>
    /// The running fill animation, kept so that a new one can stop it.
    /// </summary>
    private Sequence? _lerp;

    public void InitReward(ProgressionRewardType type, float progressionAmount, int index, bool showUnlockAnimation)
    {
        rewardType = type;
        customIndex = index;
        TriggerReward(type, false, index);
        // With the animation to come, the tick may be shown but has zero scale, so it stays
        // invisible until Pop grows it.
        if (checkmark is not null) checkmark.Transform.LocalScale = showUnlockAnimation ? System.Numerics.Vector3.Zero : System.Numerics.Vector3.One;
        if (progressFill is not null) progressFill.FillAmount = progressionAmount;
        Screens.Show(checkmark, progressionAmount > 0);
        Screens.Show(notchFull, progressionAmount > 0);
    }

    /// <summary>
    /// An unknown chest index is logged and leaves the previous sprite in place.
    /// </summary>
    public void TriggerReward(ProgressionRewardType type, bool claimed, int index)
    {
        foreach (var reward in progressionRewards)
        {
            var shown = reward.rewardType == type;
            Screens.Show(reward.gObject, shown);
            if (!shown || reward.rewardType != ProgressionRewardType.NewChest || reward.images.Length == 0) continue;
            var chests = ChestsController.Instance ?? throw new InvalidOperationException("win track: no ChestsController in this scene");
            if (chests.IsKnownChest(index)) Screens.SetSprite(reward.images[0], chests.chestsData[index].chestClosed);
            else Log.Error($"win track: notch with chest type {index}, which the chest data does not have");
        }
        if (claimed) Pop(checkmark);
    }

    public void TriggerFullNotch() => Pop(notchFull);

    private static void Pop(SceneObject? target)
    {
        if (target is null || !target.IsAlive) return;
        // Zero scale comes before Shown, so the mark never flashes at full size.
        target.Transform.LocalScale = System.Numerics.Vector3.Zero;
        target.Shown = true;
        target.Transform.ScaleTo(1f, PopSeconds, Ease.OutBack);
    }

    public void ShowProgress(float from, float to, float duration)
    {
        // Written at once because LerpFloat waits a frame before its first step.
        if (progressFill is not null) progressFill.FillAmount = from;
        _lerp?.Stop();
        _lerp = StartSequence(LerpFloat(from, to, duration));
    }

    /// <summary>
    /// From 0.2 to 0.6 over 0.5 seconds, the fill is 0.4 after 0.25. A duration of zero skips the
    /// loop and its division, and the last line sets the end value directly.
    /// </summary>
    public IEnumerator<Wait> LerpFloat(float from, float to, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            yield return Wait.NextFrame;
            elapsed += Time.DeltaTime;
            if (progressFill is not null) progressFill.FillAmount = from + (to - from) * Math.Clamp(elapsed / duration, 0, 1);
        }
        if (progressFill is not null) progressFill.FillAmount = to;
    }
}
