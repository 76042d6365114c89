using Cubelings.Engine;

namespace Cubelings.Game;

public enum PlayingSide
{
    Player = 0,
    Enemy = 1,

    /// <summary>Uses the unit components without belonging to a squad (breakable boxes and the like).</summary>
    None = 2,
}

/// <summary>Per-side looks and layers of a unit template.</summary>
public sealed class LayerMasksHolder : Component
{
    [DesignerValue] public Material? playerMaterial;
    [DesignerValue] public Material? enemyMaterial;

    /// <summary>Layer masks naming exactly one physics layer each.</summary>
    [DesignerValue] public int playerLayer = BattleLayers.PlayerMask;
    [DesignerValue] public int enemyLayer = BattleLayers.EnemyMask;

    [DesignerValue] public Color playerShadowColor = Color.Grey;
    [DesignerValue] public Color playerShadowOutlineColor = Color.Black;
    [DesignerValue] public Color enemyShadowColor = Color.Grey;
    [DesignerValue] public Color enemyShadowOutlineColor = Color.Black;

    /// <summary>The side marking drawn over the body, so the sides differ by more than their colour.</summary>
    [DesignerValue] public Sprite? sideMarking;
    [DesignerValue] public string playerMarkingSprite = "";
    [DesignerValue] public string enemyMarkingSprite = "";

    /// <summary>Each side's body sprite (what shows where health has gone), so a badly hurt cube still reads as its side; empty keeps the template's.</summary>
    [DesignerValue] public string playerBodySprite = "";
    [DesignerValue] public string enemyBodySprite = "";

    /// <summary>
    /// The layer index of a one-bit mask: log base 2, rounded half to even (256 gives 8). A mask
    /// that is not positive names no layer and gives -1.
    /// </summary>
    public static int LayerOf(int mask)
    {
        if (mask <= 0) return -1;
        return (int)Math.Round(Math.Log2(mask), MidpointRounding.ToEven);
    }
}
