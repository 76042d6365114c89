using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The colours of one card rarity: entry 0 tints the card's first rarity image, entry 1 the second.</summary>
public sealed class RarityDesign
{
    /// <summary>Identifier the unit entries refer to (content/rarities.json).</summary>
    public string id = "";
    public string rarityName = "";
    public Color[] backgroundColor = [];
}

/// <summary>One unit type. Read-only at run time; every value comes from content/units.json.</summary>
public sealed class UnitData
{
    public string cardID = "";
    public string unitName = "";
    public string unitDescription = "";

    /// <summary>Sprite of the card picture.</summary>
    public string unitIcon = "";

    public FacialExpressionsType facialExpression = FacialExpressionsType.Angry;
    public AttackRange attackRange = AttackRange.Close;
    public AttackShowType attackShowType = AttackShowType.Swing;

    /// <summary>Width and height of the box in which the unit looks for targets.</summary>
    public Vector2 attackDistance;

    /// <summary>Attacks per second.</summary>
    public float attackSpeed = 2f;

    public float damage = 1f;
    public float knockback;
    public float health;

    /// <summary>Sprite names the unit's templates are made from: its body, the weapon in its hand and what it throws.</summary>
    public string unitSprite = "";
    public string weaponSprite = "";
    public string projectileSprite = "";

    /// <summary>Templates of the body, the weapon and the projectile; built from the sprites above by the battle's scene set-up.</summary>
    public SceneObject? unitPrefab;
    public SceneObject? weaponPrefab;
    public SceneObject? projectilePrefab;

    public bool spawnsProjectile;

    /// <summary>Above 1, a throw launches a three-way spread.</summary>
    public int projectileAmount;

    public int priorityWeight;

    /// <summary>Whether the card starts locked when the collection is first built.</summary>
    public bool locked = true;

    public RarityDesign? rarityDesign;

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

    /// <summary>A runtime's own copy of a shared entry: the same designer values, no templates yet.</summary>
    public UnitData CopyForRuntime()
    {
        var copy = (UnitData)MemberwiseClone();
        copy.unitPrefab = null;
        copy.weaponPrefab = null;
        copy.projectilePrefab = null;
        return copy;
    }

    public override string ToString() => $"UnitData({cardID})";
}
