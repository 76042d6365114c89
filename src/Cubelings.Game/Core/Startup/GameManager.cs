using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The entry points of a match's flow: the load check (name panel, resuming a match), the start of
/// a round, the analytics calls, the round banner, the name check and a few button operations.
/// </summary>
public sealed class GameManager : Component
{
    public const string NameTooShort = "Name too short";
    public const string NameTooLong = "Name too long";

    private static readonly RuntimeLocal<GameManager> s_instance = new();

    public static GameManager? Instance => s_instance.Live();

    [DesignerValue] public SceneObject? inGameUI;
    [DesignerValue] public SceneObject? mainMenuUI;
    [DesignerValue] public SceneObject? nameChangeGO;

    /// <summary>The name panel's text input.</summary>
    [DesignerValue] public SceneObject? nameInput;

    [DesignerValue] public SceneObject? nameChangeError;
    [DesignerValue] public SceneObject? pauseMenuNameText;
    [DesignerValue] public SceneObject? roundInfoGO;
    [DesignerValue] public SceneObject? roundCountText;

    /// <summary>Round markers in order; each has its icon as child 2, the icon its label as child 0.</summary>
    [DesignerValue] public SceneObject[] roundsGO = [];

    [DesignerValue] public SceneObject? unitSelectorScreen;
    [DesignerValue] public SceneObject? topElementsScreen;
    [DesignerValue] public int winStatus;

    public bool shownInfo;
    public GameSection gameSection = GameSection.mainMenu;

    /// <summary>The banner's timed sequence, while it runs.</summary>
    public Sequence? roundInfoSequence;

    protected override void Wake() => s_instance.Set(Runtime, this);

    // 0, the tutorial's start, in a scene without the tutorial.
    private static int TutorialStep => TutorialController.Instance?.tutorialIndex ?? 0;

    protected override void FirstFrame()
    {
        Time.TimeScale = 1f;
        var record = SaveDataController.Instance;
        if (record is null)
        {
            Log.Warning("GameManager: no player record in this scene");
            return;
        }

        if (string.IsNullOrEmpty(record.username))
        {
            OpenNameChange();
        }
        else
        {
            Screens.SetText(nameInput, record.username, plain: true);
            Screens.SetText(pauseMenuNameText, record.username, plain: true);
        }

        if (ShouldResume(record.roundData.Count, TutorialStep, record.inGameTutorialIndex))
        {
            if (SoundController.Instance.Exists()) SoundController.Instance!.PlayMusic(1, 1f);
            Log.Info("pride do sm: " + record.tempOpponentName);
            StartGame();
        }
        else
        {
            record.roundData.Clear();
        }
    }

    /// <summary>
    /// A match is resumed with one or two rounds played, or during the tutorial match (four
    /// rounds) with up to three played.
    /// </summary>
    public static bool ShouldResume(int rounds, int tutorialIndex, int inGameTutorialIndex) =>
        (rounds >= 1 && rounds <= 2) || (rounds >= 1 && tutorialIndex <= TutorialController.TutorialMatchStep && inGameTutorialIndex <= 3);

    public void StartGame()
    {
        Screens.Show(inGameUI, true);
        Screens.Show(mainMenuUI, false);
        UnitsController.Instance?.Init();
    }

    /// <summary>"Level_007": the matches finished before this one, at least three digits.</summary>
    public static string LevelName(int gameAmount) => string.Format(CultureInfo.InvariantCulture, "Level_{0:000}", gameAmount);

    public void GameStart()
    {
        var level = LevelName(SaveDataController.Instance?.gameAmount ?? 0);
        Runtime.Devices.LevelStarted(level);
        Log.Info(level + ": Start");
    }

    public void GameEnd(bool win)
    {
        var record = SaveDataController.Instance;
        var level = LevelName(record?.gameAmount ?? 0);
        Runtime.Devices.LevelFinished(level, win, 0);
        Log.Info(level + ": End");
        record?.UpdateGameAmount(1);
    }

    public void ShowCurrentRoundInfo()
    {
        if (shownInfo || TutorialStep <= TutorialController.TutorialMatchStep) return;
        shownInfo = true;
        roundInfoSequence = StartSequence(ShowCurrentRoundInfoIE());
    }

    private IEnumerator<Wait> ShowCurrentRoundInfoIE()
    {
        yield return Wait.ForSeconds(0.5);
        var rounds = SaveDataController.Instance?.roundData ?? [];
        var n = rounds.Count;
        Screens.SetText(roundCountText, "ROUND " + (n + 1).ToString(CultureInfo.InvariantCulture));
        var sprites = EndScreenController.Instance?.matchWinnerSprites ?? [];
        string SpriteAt(int i) => i < sprites.Length ? sprites[i] : "";
        for (var i = 0; i < roundsGO.Length; i++)
        {
            var marker = roundsGO[i];
            if (marker is null || !marker.IsAlive || marker.ChildCount <= 2) continue;
            var icon = marker.GetChild(2);
            if (i < n)
            {
                Screens.SetSprite(icon, SpriteAt(rounds[i] == 1 ? 0 : 1));
                icon.Shown = true;
            }
            else if (i == n)
            {
                Screens.SetSprite(icon, SpriteAt(2));
                if (icon.ChildCount > 0) Screens.SetText(icon.GetChild(0), "?");
                icon.Shown = true;
            }
            else
            {
                icon.Shown = false;
            }
        }
        if (roundInfoGO is not null && roundInfoGO.IsAlive)
        {
            roundInfoGO.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
            roundInfoGO.Shown = true;
            // Pop in, hold, shrink away; the banner stays shown at scale 0.
            Tween.Sequence(roundInfoGO)
                .Append(roundInfoGO.Transform.ScaleTo(1f, 0.5f, Ease.OutBack))
                .AppendInterval(2f)
                .Append(roundInfoGO.Transform.ScaleTo(0f, 0.3f));
        }
    }

    public void PlayClick()
    {
        if (SoundController.Instance.Exists())
            SoundController.Instance!.PlaySoundEffect(SoundController.SoundType.Click, false, false, false, 0);
    }

    public void OpenNameChange()
    {
        Screens.Show(nameChangeGO, true);
        // The player can type at once.
        nameInput?.GetComponent<TextField>()?.Focus();
        // A scene without the settings panel has nothing to close.
        if (PauseMenuController.Instance.Exists()) PauseMenuController.Instance!.UnpauseGame();
    }

    /// <summary>The longest name the check takes, in UTF-16 code units.</summary>
    public const int NameLongest = 13;

    /// <summary>
    /// The name panel's confirm button: 3 to 13 UTF-16 code units, stored as typed; a name of
    /// nothing but spaces shows as nothing, so it is refused as too short.
    /// </summary>
    public void ChangeName()
    {
        var name = Screens.GetText(nameInput);
        if (name.Length <= 2 || string.IsNullOrWhiteSpace(name))
        {
            ShowNameError(NameTooShort);
            return;
        }
        if (name.Length > NameLongest)
        {
            ShowNameError(NameTooLong);
            return;
        }
        Screens.SetText(pauseMenuNameText, name, plain: true);
        SaveDataController.Instance?.SetUsername(name);
        Screens.Show(nameChangeGO, false);
        TutorialController.Instance?.CompleteTutorial(0);
    }

    private void ShowNameError(string message)
    {
        Screens.Show(nameChangeError, true);
        Screens.SetText(nameChangeError, message);
    }

    // ---- button operations ----

    public void RestartScene() => Runtime.Scenes.Load(1);

    /// <summary>Wipes every preference and the whole save, then starts again from the loader as a new launch would.</summary>
    public void ResetAll()
    {
        Runtime.Preferences.DeleteAll();
        Runtime.Save.DeleteAll();
        GameSetup.RestartFromLoader(Runtime);
    }

    public void Init()
    {
        // The fade animator's "Show" goes false here once the screens have one.
    }

    public void TriggerEndScreen()
    {
        Screens.Show(unitSelectorScreen, false);
        Screens.Show(topElementsScreen, false);
        EndScreenController.Instance?.TriggerEnd(winStatus == 0);
    }
}
