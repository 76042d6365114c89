namespace Cubelings.Game;

public enum SpellType
{
    impulse = 0,
    duplicate = 1,
    heal = 2,
    attract = 3,
    damage = 4,
}

/// <summary>One spell of the bar. Read-only at run time; every value comes from content/spells.json.</summary>
public sealed class SpellData
{
    public SpellType spellType;

    /// <summary>Shown upper-cased on the card.</summary>
    public string spellName = "";

    public string spellDescription = "";

    /// <summary>The price in gems.</summary>
    public int gemCost;

    /// <summary>Sprite of the card picture.</summary>
    public string icon = "";

    /// <summary>Diameter of the spell's circle in world units; the effect reaches half of it from the pointer.</summary>
    public float distance;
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
