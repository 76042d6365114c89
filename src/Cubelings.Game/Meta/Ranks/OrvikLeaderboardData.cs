using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>One row of the leaderboard: place, name, icon, and the colours that tell the player's rows from the rivals'.</summary>
public sealed class OrvikLeaderboardData : Component
{
    [DesignerValue] public SceneObject? placementText;
    [DesignerValue] public SceneObject? nameText;
    [DesignerValue] public SceneObject? countryImage;
    [DesignerValue] public Image[] colorChangerImgs = [];
    [DesignerValue] public Color[] colorChangerNormal = [];
    [DesignerValue] public Color[] colorChangerPlayer = [];

    /// <summary>Shown on the player's rows only, so they differ by more than colour.</summary>
    [DesignerValue] public SceneObject? playerMark;

    public string shownName = "";
    public int shownPlacement;
    public bool isPlayer;

    public void SetData(string name, int placement, string icon, bool isPlayer)
    {
        // Names come from a text file and the player's typing: never read as markup.
        Screens.SetText(nameText, name, plain: true);
        if (placement != shownPlacement || Screens.GetText(placementText).Length == 0)
            Screens.SetText(placementText, "#" + placement.ToString(System.Globalization.CultureInfo.InvariantCulture), plain: true);
        Screens.SetSprite(countryImage, icon);
        var colours = isPlayer ? colorChangerPlayer : colorChangerNormal;
        for (var i = 0; i < colorChangerImgs.Length && i < colours.Length; i++)
            if (colorChangerImgs[i] is { } image) image.Color = colours[i];
        Screens.Show(playerMark, isPlayer);
        shownName = name;
        shownPlacement = placement;
        this.isPlayer = isPlayer;
    }
}
