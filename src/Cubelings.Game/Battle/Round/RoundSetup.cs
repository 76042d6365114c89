using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Builds the squad manager under the bootstrap, hands it the spell bar, and builds its screens in
/// the in-game interface: the fight phase's balance bar with the two unit counts.
/// </summary>
public static class RoundSetup
{
    public static readonly Color PlayerSideColor = new(0.3f, 0.62f, 0.95f);
    public static readonly Color EnemySideColor = new(0.93f, 0.33f, 0.3f);

    /// <summary>The manager sits under the bootstrap, which starts it and among whose controllers the map finds it.</summary>
    public static UnitsController AddSquadManager(Runtime rt, SceneObject bootstrap, Camera? camera)
    {
        var units = rt.CreateObject("UnitsController", bootstrap).AddComponent<UnitsController>();
        units.cam = camera?.Transform;
        return units;
    }

    public static void AddScreens(Runtime rt, UnitsController units, SceneObject inGameUI, SceneObject spellBar)
    {
        // The spell bar; hidden until the third shot is out.
        spellBar.Shown = false;
        units.spellsHolder = spellBar;

        // Entry 0: the bar; entry 1: the two counts, which alone show a squad lost before the enemy came.
        var bar = ScreenLayout.Box(rt, "BalanceBar", inGameUI, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(820, 56), pivot: new Vector2(0.5f, 1));
        bar.Object.Shown = false;
        var back = ScreenLayout.Stretch(rt, "BalanceBack", bar.Object).Object.AddComponent<Image>();
        back.Sprite = ScreenLayout.BarBackSprite;
        back.BlocksTaps = false;
        var playerFill = Fill(rt, "PlayerUnitsFill", bar.Object, PlayerSideColor);
        var enemyFill = Fill(rt, "EnemyUnitsFill", bar.Object, EnemySideColor);
        // The enemy's share grows from the right-hand end.
        enemyFill.Transform.LocalRotation = 180f;

        var counts = ScreenLayout.Box(rt, "UnitCounts", inGameUI, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 56), pivot: new Vector2(0.5f, 1));
        counts.Object.Shown = false;
        var playerCount = ScreenLayout.Box(rt, "PlayerUnitsCount", counts.Object, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(80, 80));
        ScreenLayout.Label(playerCount.Object, "0", 56, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;
        var enemyCount = ScreenLayout.Box(rt, "EnemyUnitsCount", counts.Object, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(80, 80));
        ScreenLayout.Label(enemyCount.Object, "0", 56, ScreenLayout.TextLight).Outline = ScreenLayout.TextOutline;

        units.battleScreen = [bar.Object, counts.Object];
        units.playerUnitsFill = playerFill;
        units.enemyUnitsFill = enemyFill;
        units.playerUnitsCountText = playerCount.Object;
        units.enemyUnitsCountText = enemyCount.Object;
    }

    private static SceneObject Fill(Runtime rt, string name, SceneObject bar, Color color) =>
        ScreenLayout.FillImage(rt, name, bar, 6, ScreenLayout.BarFillSprite, color, FillMethod.Horizontal, 0.5f).Object;
}
