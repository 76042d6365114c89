namespace Cubelings.Game;

public enum SpellType
{
    impulse = 0,
    duplicate = 1,
    heal = 2,
    attract = 3,
    damage = 4,
}

/// <summary>
/// One spell of the bar, as content/spells.json has it. Shared by every runtime, so it cannot
/// change; a scene that wants other values puts a copy (<c>with</c>) in its controller's list.
/// </summary>
public sealed record SpellData
{
    public SpellType spellType { get; init; }

    /// <summary>Shown upper-cased on the card.</summary>
    public string spellName { get; init; } = "";

    public string spellDescription { get; init; } = "";

    /// <summary>The price in gems.</summary>
    public int gemCost { get; init; }

    /// <summary>Sprite of the card picture.</summary>
    public string icon { get; init; } = "";

    /// <summary>Diameter of the spell's circle in world units; the effect reaches half of it from the pointer.</summary>
    public float distance { get; init; }
}

/// <summary>The spell bar's designer values (content/spells.json).</summary>
public sealed class SpellBarValues
{
    /// <summary>The spells, entry i belonging to card i.</summary>
    public IReadOnlyList<SpellData> Spells { get; init; } = [];

    /// <summary>Each card's index into the spell list, in bar order.</summary>
    public IReadOnlyList<int> CardIndexes { get; init; } = [];

    public float GemGainSpeed { get; init; } = 1f;
    public int MaxGems { get; init; } = 10;
    public float ExplosionForce { get; init; } = 10f;
}
