using System.Collections.Immutable;
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The colours of one card rarity: entry 0 tints the card's first rarity image, entry 1 the second.</summary>
public sealed record RarityDesign
{
    /// <summary>Identifier the unit entries refer to (content/rarities.json).</summary>
    public string id { get; init; } = "";
    public string rarityName { get; init; } = "";
    public ImmutableArray<Color> backgroundColor { get; init; } = [];
}

/// <summary>
/// One unit type, as content/units.json has it. Shared by every runtime of the process, so it
/// cannot change; a test or a runtime that wants other values puts a copy (<c>with</c>) in its own
/// catalogue list.
/// </summary>
public sealed record UnitData
{
    public string cardID { get; init; } = "";
    public string unitName { get; init; } = "";
    public string unitDescription { get; init; } = "";

    /// <summary>Sprite of the card picture.</summary>
    public string unitIcon { get; init; } = "";

    public FacialExpressionsType facialExpression { get; init; } = FacialExpressionsType.Angry;
    public AttackRange attackRange { get; init; } = AttackRange.Close;
    public AttackShowType attackShowType { get; init; } = AttackShowType.Swing;

    /// <summary>Width and height of the box in which the unit looks for targets.</summary>
    public Vector2 attackDistance { get; init; }

    /// <summary>Attacks per second.</summary>
    public float attackSpeed { get; init; } = 2f;

    public float damage { get; init; } = 1f;
    public float knockback { get; init; }
    public float health { get; init; }

    /// <summary>Sprite names the unit's templates are made from: its body, the weapon in its hand and what it throws.</summary>
    public string unitSprite { get; init; } = "";
    public string weaponSprite { get; init; } = "";
    public string projectileSprite { get; init; } = "";

    // Templates belong to a runtime, not to the data: these read the current runtime's, built by
    // the battle's scene set-up (UnitTemplates) and found by cardID, so a copy made with other
    // values still finds them.

    /// <summary>The current runtime's template of the unit's body, or null before it is built.</summary>
    public SceneObject? unitPrefab => UnitTemplates.Current(cardID)?.Unit;

    /// <summary>The current runtime's template of the weapon in the unit's hand.</summary>
    public SceneObject? weaponPrefab => UnitTemplates.Current(cardID)?.Weapon;

    /// <summary>The current runtime's template of what the unit throws.</summary>
    public SceneObject? projectilePrefab => UnitTemplates.Current(cardID)?.Projectile;

    public bool spawnsProjectile { get; init; }

    /// <summary>Above 1, a throw launches a three-way spread.</summary>
    public int projectileAmount { get; init; }

    public int priorityWeight { get; init; }

    /// <summary>Whether the card starts locked when the collection is first built.</summary>
    public bool locked { get; init; } = true;

    public RarityDesign? rarityDesign { get; init; }

    /// <summary>The sprite of the resting face.</summary>
    public string FaceSprite => FaceSpriteOf(facialExpression);

    public static string FaceSpriteOf(FacialExpressionsType face) => "face_" + SnakeCase(face.ToString());

    // "SleepyHappy" → "sleepy_happy", the art's file names.
    private static string SnakeCase(string name)
    {
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]) && i > 0) b.Append('_');
            b.Append(char.ToLowerInvariant(name[i]));
        }
        return b.ToString();
    }

    public override string ToString() => $"UnitData({cardID})";
}
