using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// A unit's body material: filled from the bottom up to "_FillAmount" (its health) in the body colour,
/// and on up to "_FillAmountDamage" in the damage colour (the band that trails a hit).
/// </summary>
public static class BodyFill
{
    public const string FillAmount = "_FillAmount";
    public const string FillAmountDamage = "_FillAmountDamage";

    public static Material Create(string name, Color body, Color damage) =>
        new(name, MaterialLook.Filled) { Color = body, Color2 = damage, FillFloat = FillAmount, BandFloat = FillAmountDamage };
}
