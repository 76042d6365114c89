using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>A wins-against-losses bar. Nothing in the game shows it yet.</summary>
public sealed class WinLossesController : Component
{
    [DesignerValue] public SceneObject? winsFill;
    [DesignerValue] public SceneObject? lossesFill;
    [DesignerValue] public SceneObject? winsText;
    [DesignerValue] public SceneObject? lossesText;

    public void Init(int wins, int losses)
    {
        var (w, l) = Fills(wins, losses);
        Screens.SetFill(winsFill, w);
        Screens.SetFill(lossesFill, l);
        Screens.SetText(winsText, wins.ToString(System.Globalization.CultureInfo.InvariantCulture), plain: true);
        Screens.SetText(lossesText, losses.ToString(System.Globalization.CultureInfo.InvariantCulture), plain: true);
    }

    /// <summary>Each side's share, kept within 0.13..0.87 so both always show; half each with no games.</summary>
    public static (float Wins, float Losses) Fills(int wins, int losses)
    {
        var total = (long)wins + losses;
        if (total == 0) return (0.5f, 0.5f);
        return (Math.Clamp((float)wins / total, 0.13f, 0.87f), Math.Clamp((float)losses / total, 0.13f, 0.87f));
    }
}
