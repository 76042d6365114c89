using System.Globalization;
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

public enum MenuPanelType
{
    home = 0,
    upgrade = 1,
    inventory = 2,
}

/// <summary>One entry of the menu's bottom bar.</summary>
public sealed class NavigationData
{
    public MenuPanelType menuPanelType;
    public Button? button;
    public SceneObject[] toEnable = [];
    public SceneObject[] toDisable = [];

    /// <summary>Has the bool "Active", true for the open entry.</summary>
    public Look? menuBtnAnim;

    /// <summary>The entry's badge.</summary>
    public SceneObject? alert;

    /// <summary>[0] the entry's icon, [1] its lock.</summary>
    public SceneObject[] iconAndLock = [];
}

/// <summary>
/// The main menu's frame: the bottom bar that switches panels, the Play button with the
/// simulated search for an opponent, and the versus screen that leads into a match's first round.
/// </summary>
public sealed class MainMenuController : Component
{
    public const string TutorialOpponent = "KING KORV";
    public const string TrophyInline = "<sprite name=trophy>";
    public const string ActiveParameter = "Active";

    private static readonly RuntimeLocal<MainMenuController> s_instance = new();

    /// <summary>The menu of the current load.</summary>
    public static MainMenuController? instance => s_instance.Live();

    [DesignerValue] public NavigationData[] navigationData = [];
    public MenuPanelType currentOpenedPanel;
    public bool shouldVibrate;

    [DesignerValue] public SceneObject? mainMenuUI;
    [DesignerValue] public SceneObject? inGameUI;
    [DesignerValue] public SceneObject? mainHolder;

    [DesignerValue] public SceneObject? searchingForOpponentScreen;
    [DesignerValue] public SceneObject? searchingForOpponentGO;
    [DesignerValue] public SceneObject? cancelSearchButton;
    [DesignerValue] public SceneObject? foundOpponentScreen;
    [DesignerValue] public SceneObject? searchingOpponentCardGO;
    [DesignerValue] public SceneObject? searchingPlayerNameText;
    [DesignerValue] public SceneObject? searchingOpponentNameText;
    [DesignerValue] public SceneObject? searchingPlayerTrophiesText;
    [DesignerValue] public SceneObject? searchingOpponentTrophiesText;

    [DesignerValue] public SceneObject? startingPVP;
    [DesignerValue] public SceneObject? pvpPlayerNameText;
    [DesignerValue] public SceneObject? pvpOpponentNameText;
    [DesignerValue] public SceneObject? pvpPlayerTrophyText;
    [DesignerValue] public SceneObject? pvpOpponentTrophyText;

    [DesignerValue] public SceneObject? inGamePlayerNameText;
    [DesignerValue] public SceneObject? inGameOpponentNameText;

    [DesignerValue] public string[] opponentNames = [];

    public string foundOpponentName = "";

    /// <summary>The running search; kept after it ends, so no second match starts in the same load.</summary>
    public Sequence? searchSequence;

    private bool _opened;

    protected override void Wake() => s_instance.Set(Runtime, this);

    protected override void FirstFrame()
    {
        var record = SaveDataController.Instance;
        // Names are the player's own typing or designer text: never read as markup.
        Screens.SetText(inGamePlayerNameText, record?.username ?? "", plain: true);
        Screens.SetText(inGameOpponentNameText, record?.tempOpponentName ?? "", plain: true);
        OpenPanel(0);
        _opened = true;
    }

    private static int TutorialStep => TutorialController.Instance?.tutorialIndex ?? 0;

    // ---- the bottom bar ----

    public void OpenPanel(int index)
    {
        if (navigationData.Length == 0) return;
        if (index < 0 || index >= navigationData.Length)
        {
            Log.Warning($"main menu: no bar entry {index} (there are {navigationData.Length})");
            return;
        }
        var entry = navigationData[index];
        currentOpenedPanel = entry.menuPanelType;
        for (var i = 0; i < navigationData.Length; i++)
            navigationData[i].menuBtnAnim?.SetBool(ActiveParameter, i == index);
        foreach (var o in entry.toEnable) Screens.Show(o, true);
        foreach (var o in entry.toDisable) Screens.Show(o, false);

        var cards = MenuCardsController.Instance;
        var tutorial = TutorialController.Instance;
        if (entry.menuPanelType == MenuPanelType.upgrade)
        {
            cards?.CloseInfo();
            cards?.Init(true);
            tutorial?.CompleteTutorial(7);
            tutorial?.CompleteTutorial(14);
            cards?.TriggerAlert(false);
        }
        else
        {
            cards?.CheckIfCanUpgradeAnything();
        }
        if (entry.menuPanelType == MenuPanelType.home)
        {
            tutorial?.CompleteTutorial(11);
            CloseChestInfo();
        }

        // The opening at a load's first frame is silent; every tap after it vibrates.
        if (shouldVibrate) VibrationsController.VibrateSoft();
        shouldVibrate = true;
    }

    // The chest slots' information view arrives with the chests; until then there is none to close.
    private static void CloseChestInfo()
    {
    }

    /// <summary>Shows the first entry of that type as open to use (icon, clickable) or locked.</summary>
    public void TriggerPanel(MenuPanelType type, bool trigger)
    {
        if (GetNavData(type) is not { } entry) return;
        if (entry.iconAndLock.Length > 0) Screens.Show(entry.iconAndLock[0], trigger);
        if (entry.iconAndLock.Length > 1) Screens.Show(entry.iconAndLock[1], !trigger);
        if (entry.button.Exists()) entry.button!.Interactable = trigger;
    }

    public void TriggerAlert(MenuPanelType type, bool trigger)
    {
        if (GetNavData(type) is { } entry) Screens.Show(entry.alert, trigger);
    }

    public NavigationData? GetNavData(MenuPanelType type) => Array.Find(navigationData, n => n.menuPanelType == type);

    // ---- play and the search ----

    public void PlayGame()
    {
        if (searchSequence is not null) return;
        // A press before the load check has run, or while a round is on, would start a second match.
        if (!_opened || inGameUI is { Shown: true }) return;
        searchSequence = StartSequence(SearchForOpponentIE());
        if (GameManager.Instance.Exists()) GameManager.Instance!.PlayClick();
        Screens.Show(searchingForOpponentScreen, true);
    }

    public void CancelSearch()
    {
        if (searchSequence is not null)
        {
            searchSequence.Stop();
            searchSequence = null;
        }
        Screens.Show(searchingForOpponentScreen, false);
    }

    /// <summary>The nearest multiple of 5 (the quotient is rounded half to even).</summary>
    public static int RoundToNearestFive(int number) => (int)Math.Round(number / 5.0, MidpointRounding.ToEven) * 5;

    /// <summary>The opponent's shown trophies: the player's own plus <paramref name="offset"/>, at least 0, to a multiple of 5.</summary>
    public static int OpponentTrophies(int trophies, int offset)
    {
        var s = Math.Clamp((long)trophies + offset, 0, int.MaxValue - 5);
        return RoundToNearestFive((int)s);
    }

    public IEnumerator<Wait> SearchForOpponentIE()
    {
        var record = SaveDataController.Instance;
        var trophies = record?.trophies ?? 0;
        var username = record?.username ?? "";
        var tutorial = TutorialStep <= TutorialController.TutorialMatchStep;

        // Searching.
        var opponentTrophies = OpponentTrophies(trophies, Random.NextInt(-30, 31));
        var trophyText = trophies.ToString(CultureInfo.InvariantCulture);
        var opponentTrophyText = opponentTrophies.ToString(CultureInfo.InvariantCulture);
        Screens.SetText(searchingPlayerTrophiesText, trophyText);
        Screens.SetText(searchingOpponentTrophiesText, opponentTrophyText);
        Screens.SetText(pvpOpponentTrophyText, TrophyInline + opponentTrophyText);
        Screens.SetText(pvpPlayerTrophyText, TrophyInline + trophyText);
        Screens.SetText(searchingPlayerNameText, username, plain: true);
        Screens.Show(cancelSearchButton, true);
        Screens.Show(searchingOpponentCardGO, false);
        Screens.Show(foundOpponentScreen, false);
        Screens.Show(searchingForOpponentGO, true);
        yield return Wait.ForSeconds(TutorialStep <= TutorialController.TutorialMatchStep ? 1f : Random.NextFloat(2f, 4f));

        // Found: the draw is made in the tutorial too.
        foundOpponentName = DrawOpponentName();
        if (tutorial) foundOpponentName = TutorialOpponent;
        if (record is not null) record.tempOpponentName = foundOpponentName;
        Screens.SetText(searchingOpponentNameText, foundOpponentName, plain: true);
        Screens.SetText(inGameOpponentNameText, foundOpponentName, plain: true);
        Screens.SetText(inGamePlayerNameText, username, plain: true);
        Screens.Show(cancelSearchButton, false);
        Screens.Show(foundOpponentScreen, true);
        Screens.Show(searchingForOpponentGO, false);
        var sound = SoundController.Instance.Exists() ? SoundController.Instance : null;
        sound?.StopMusic();
        sound?.PlaySoundEffect(SoundController.SoundType.OpponentFound, false, false, false, 0);
        if (searchingOpponentCardGO.Exists())
        {
            searchingOpponentCardGO!.Transform.LocalScale = new Vector3(0, 0, 1);
            searchingOpponentCardGO.Transform.ScaleTo(1f, 0.3f, Ease.OutBack);
            searchingOpponentCardGO.Shown = true;
        }
        VibrationsController.VibrateSoft();
        yield return Wait.ForSeconds(2);

        // Versus.
        TutorialController.Instance?.CompleteTutorial(1);
        TutorialController.Instance?.CompleteTutorial(12);
        var manager = GameManager.Instance.Exists() ? GameManager.Instance : null;
        manager?.GameStart();
        Screens.SetText(pvpPlayerNameText, username, plain: true);
        Screens.SetText(pvpOpponentNameText, foundOpponentName, plain: true);
        Screens.Show(mainHolder, false);
        Screens.Show(startingPVP, true);
        Screens.Show(inGameUI, true);
        Screens.Show(mainMenuUI, false);
        if (manager is not null) manager.gameSection = GameSection.inGame;
        Screens.Show(searchingForOpponentScreen, false);
        sound?.PlayMusic(1, 1f);
        yield return Wait.ForSeconds(2.5);

        // The round begins.
        Screens.Show(mainHolder, true);
        manager?.StartGame();
        Screens.Show(startingPVP, false);
    }

    private string DrawOpponentName()
    {
        if (opponentNames.Length == 0)
        {
            Log.Warning("main menu: no opponent names; the opponent goes unnamed");
            return "";
        }
        return opponentNames[Random.NextInt(0, opponentNames.Length)];
    }
}
