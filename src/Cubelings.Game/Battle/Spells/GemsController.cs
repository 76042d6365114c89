using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The in-round gem meter: fills at a steady rate once the squad is in the arena, shows its count
/// and bar, and tells the spell cards what they can afford. Unrelated to the saved "Gems".
/// </summary>
public sealed class GemsController : Component, IGemsInitStart
{
    private static readonly RuntimeLocal<GemsController> s_instance = new();

    public static GemsController? Instance => s_instance.Live();

    /// <summary>The same cards, in the same order, as the spell controller's.</summary>
    [DesignerValue] public SpellCard[] spellCards = [];

    [DesignerValue] public float gemGainSpeed = 1f;
    [DesignerValue] public int maxGems = 10;
    [DesignerValue] public SceneObject? gemsAmountText;
    [DesignerValue] public SceneObject? gemFill;

    public float gemCount;
    public int previousGems;
    public bool initAddingGems;
    public bool onlyOneCard;

    private int _shownWhole = -1;
    private int _shownMax = -1;

    protected override void Wake() => s_instance.Set(Runtime, this);

    public void InitStart()
    {
        gemCount = 0;
        previousGems = 0;
        UpdateGemCount();
        UpdateSpellCards();
    }

    /// <summary>Starts the gain, from an empty meter.</summary>
    public void Init()
    {
        gemCount = 0;
        previousGems = 0;
        initAddingGems = true;
        UpdateGemCount();
        UpdateSpellCards();
    }

    /// <summary>The tutorial match: ten gems and only the card at <paramref name="index"/> shown.</summary>
    public void EnableOnlyOne(int index)
    {
        onlyOneCard = true;
        // Ten, not the capacity: the next gain step clamps it.
        gemCount = 10;
        for (var i = 0; i < spellCards.Length; i++)
            if (spellCards[i] is { } card && card.IsAlive) card.Object.Shown = i == index;
    }

    public void RemoveGems(float amount)
    {
        gemCount -= amount;
        UpdateGemCount();
        UpdateSpellCards();
    }

    protected override void Frame()
    {
        if (!initAddingGems) return;
        CountGems();
        UpdateGemCount();
        UpdateSpellCards();
    }

    /// <summary>The gain of one frame, without the refresh.</summary>
    public void CountGems() => gemCount = Math.Clamp(gemCount + Time.DeltaTime * gemGainSpeed, 0f, maxGems);

    public void UpdateGemCount()
    {
        var whole = (int)MathF.Floor(gemCount);
        // The count is rewritten only when it changes, not as a new string every frame.
        if (whole != _shownWhole || maxGems != _shownMax)
        {
            _shownWhole = whole;
            _shownMax = maxGems;
            Screens.SetText(gemsAmountText, whole.ToString(CultureInfo.InvariantCulture) + "/" + maxGems.ToString(CultureInfo.InvariantCulture));
        }
        Screens.SetFill(gemFill, maxGems > 0 ? gemCount / maxGems : 0f);
        if (whole == previousGems) return;
        previousGems = whole;
        if (gemsAmountText is { IsAlive: true } text) Pulse(text.Transform, 1.05f, 0.15f);
    }

    public void UpdateSpellCards()
    {
        foreach (var card in spellCards)
            if (card is not null && card.IsAlive) card.UpdateGems(gemCount);
    }

    /// <summary>Out to <paramref name="scale"/> and back, from the object's own size, so pulses that overlap never drift.</summary>
    internal static void Pulse(Transform t, float scale, float seconds)
    {
        t.LocalScale = new System.Numerics.Vector3(1f, 1f, t.LocalScale.Z);
        t.ScaleTo(scale, seconds).SetLoops(2, LoopMode.Yoyo).ReplacePrevious();
    }
}
