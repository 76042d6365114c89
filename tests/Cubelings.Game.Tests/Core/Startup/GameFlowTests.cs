/*
 * Plays the game manager's flow on a headless host: resuming or abandoning a match, naming the
 * player, the round banner, the end screen and the full reset. Values the controllers read at load
 * go into Store before BootToMain; match state goes into Record afterwards, and Reload then loads
 * the main scene again so that the load check sees it. Assertions read both the saved state and
 * what the screens show, because a flow can get one right and the other wrong. Timed steps advance
 * only through Host, so the moments checked are repeatable.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class GameFlowTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every test starts from these two keys.
    /// FirstTime keeps the loader from wiping the save, and a Username keeps the name panel closed;
    /// a test that wants the panel deletes or empties the name.
    /// </summary>
    public GameFlowTests()
    {
        Store.Save("FirstTime", 1);
        Store.Save("Username", "Cubey");
    }

    /// <summary>
    /// Reads false when there is no controller at all, so it can be asked in any scene.
    /// </summary>
    private static bool RoundStarted => UnitsController.Instance?.startedSpawning ?? false;

    /// <summary>
    /// One or two played rounds resume. Three normally do not, since the match is over, but with
    /// tutorial index 2 and in-game index 3 the match goes on, even with four rounds recorded.
    /// In-game index 4, or another tutorial index, takes that exception away again.
    /// </summary>
    [Theory]
    [InlineData(0, 18, 0, false)]
    [InlineData(1, 18, 0, true)]
    [InlineData(2, 18, 0, true)]
    [InlineData(3, 18, 0, false)]
    [InlineData(3, 2, 3, true)] // the tutorial match's fourth round
    [InlineData(3, 2, 4, false)]
    [InlineData(4, 2, 3, true)]
    [InlineData(4, 3, 0, false)]
    public void The_load_check_resumes_a_match_in_progress(int rounds, int tutorialIndex, int inGameTutorialIndex, bool resumes)
    {
        Store.Save("TutorialIndex", tutorialIndex);
        BootToMain();
        // Record is filled after the boot because it is live state that outlasts Reload, whereas
        // the tutorial index has to be in the store before its controller loads.
        Record.roundData.AddRange(Enumerable.Repeat(1, rounds));
        Record.inGameTutorialIndex = inGameTutorialIndex;
        Record.tempOpponentName = "KING KORV";
        Reload();

        Assert.Equal(resumes, RoundStarted);
        // A resumed round plays the versus music; the menu keeps its own.
        Assert.Equal(resumes ? "VersusMusic" : "MenuMusic", SoundController.Instance!.MusicSource!.Clip);
        // A match that is not resumed loses its rounds, so three finished rounds come back as zero
        // and the next match starts clean.
        Assert.Equal(resumes ? rounds : 0, Record.roundData.Count);
        Assert.Equal(resumes, Rt.Log.Contains("pride do sm: KING KORV"));
        Assert.Equal(resumes, Rt.Find("InGameUI")!.Shown);
        Assert.Equal(!resumes, Rt.Find("MainMenuUI")!.Shown);
        // Resuming continues a level already under way, so it must not report a level start a
        // second time.
        Assert.Empty(Rt.Devices.AnalyticsEvents);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(1, 18, 0)] // round 2 of a match
    [InlineData(2, 18, 0)]
    [InlineData(2, 2, 2)] // the tutorial match's third round: it starts again from its first
    public void Leaving_to_the_menu_abandons_the_match_in_progress(int rounds, int tutorialIndex, int inGameTutorialIndex)
    {
        Store.Save("TutorialIndex", tutorialIndex);
        BootToMain();
        Record.roundData.AddRange(Enumerable.Repeat(1, rounds));
        Record.inGameTutorialIndex = inGameTutorialIndex;
        Reload();
        // Guards the test itself: without a resumed round, the assertions after ToMenu would hold
        // without anything having been abandoned.
        Assert.True(RoundStarted);

        PauseMenuController.Instance!.ToMenu();
        Host.Step();
        Host.Step();
        Assert.False(RoundStarted);
        Assert.True(Rt.Find("MainMenuUI")!.Shown);
        Assert.False(Rt.Find("InGameUI")!.Shown);
        // The rounds and the in-game index must both go back to zero, or the load check would find
        // the abandoned match and resume it.
        Assert.Empty(Record.roundData);
        Assert.Equal(0, Record.inGameTutorialIndex);
        AssertNoErrors();
    }

    /// <summary>
    /// Accepted names have 3 to 13 UTF-16 units, and a name of nothing but white space is too short
    /// whatever its length. Eleven letters and an emoji make 11 + 2 = 13 and pass; twelve letters
    /// make 14 and fail.
    /// </summary>
    [Theory]
    [InlineData("ab", GameManager.NameTooShort)]
    [InlineData("", GameManager.NameTooShort)]
    [InlineData("abc", null)]
    [InlineData("  a", null)] // stored as typed
    [InlineData("   ", GameManager.NameTooShort)] // blank: shows as no name at all
    [InlineData("             ", GameManager.NameTooShort)]
    [InlineData(" \u00a0\u3000 ", GameManager.NameTooShort)]
    [InlineData("abcdefghijklm", null)]
    [InlineData("abcdefghijklmn", GameManager.NameTooLong)]
    [InlineData("ab\U0001F600", null)] // a surrogate pair counts as two
    [InlineData("abcdefghijk\U0001F600", null)] // 13
    [InlineData("abcdefghijkl\U0001F600", GameManager.NameTooLong)] // 14
    public void The_name_check_counts_utf16_code_units(string name, string? error)
    {
        // Removes only the name the constructor stored. FirstTime stays, so the panel opens
        // because the name is missing and not because the save was wiped.
        Store.DeleteKey("Username");
        BootToMain();
        var panel = Rt.Find("NameChange")!;
        Assert.True(panel.Shown);
        // The field stops at the longest accepted name; the check stands on its own behind it.
        Manager.nameInput!.GetComponent<TextField>()!.MaxLength = 0;
        // With the field's limit lifted, a 14-unit name reaches ChangeName whole instead of being
        // cut to an accepted length first.
        Screens.SetText(Manager.nameInput, name, plain: true);
        Manager.ChangeName();
        var errorText = Rt.Find("NameError")!;
        if (error is null)
        {
            Assert.False(panel.Shown);
            Assert.Equal(name, Record.username);
            Assert.Equal(name, Store.Load("Username", "?"));
            Assert.Equal(name, Screens.GetText(Rt.Find("PlayerName")));
            Assert.Equal(1, TutorialController.Instance!.tutorialIndex); // the name step is done
        }
        else
        {
            // A rejected name leaves everything as it was: the panel stays open, nothing is stored
            // and the tutorial does not advance.
            Assert.True(panel.Shown);
            Assert.True(errorText.Shown);
            Assert.Equal(error, Screens.GetText(errorText));
            Assert.False(Store.HasKey("Username"));
            Assert.False(RoundStarted);
            Assert.Equal(0, TutorialController.Instance!.tutorialIndex);
        }
    }

    /// <summary>
    /// The tags must appear as typed characters in both the label and the input field, so each is
    /// checked for its content and for rich text being off. Otherwise a player could style the
    /// screen through the name.
    /// </summary>
    [Fact]
    public void A_stored_name_skips_the_panel_and_is_shown_without_markup()
    {
        Store.Save("Username", "<b>Cu</b>");
        BootToMain();
        Assert.False(Rt.Find("NameChange")!.Shown);
        var shown = Rt.Find("PlayerName")!.GetComponent<Text>()!;
        Assert.Equal(("<b>Cu</b>", false), (shown.Content, shown.RichText));
        var field = Manager.nameInput!.GetComponent<TextField>()!;
        Assert.Equal(("<b>Cu</b>", false), (field.Text, field.TextView!.RichText));
        Assert.True(Screens.IsPlain(Manager.nameInput));
        AssertNoErrors();
    }

    [Fact]
    public void An_empty_name_opens_the_panel_at_every_load_closing_the_settings_panel_when_there_is_one()
    {
        Store.Save("Username", "");
        BootToMain();
        Assert.True(Rt.Find("NameChange")!.Shown);
        Reload();
        Assert.True(Rt.Find("NameChange")!.Shown);

        // Opening the name panel over the settings panel has to hide the latter, or the two would
        // be up together.
        var pause = PauseMenuController.Instance!;
        pause.PauseGame();
        Manager.OpenNameChange();
        Assert.False(pause.pauseMenuGO!.Shown);

        pause.Object.Destroy();
        Host.Step();
        // Hides the name panel by hand so that the last assertion can only pass if OpenNameChange
        // shows it again.
        Screens.Show(Manager.nameChangeGO, false);
        Manager.OpenNameChange(); // no panel to close: still opens
        Assert.True(Rt.Find("NameChange")!.Shown);
    }

    [Fact]
    public void The_settings_panel_holds_the_players_name_inside_its_box_and_every_control()
    {
        BootToMain();
        PauseMenuController.Instance!.PauseGame();
        Host.Step();
        var box = UiRect.Of(Rt.Find(ScreenLayout.SettingsBoxName)!).ScreenBox;
        foreach (var name in new[] { "PlayerName", "Settings Title", "SoundButton", "VibrationButton", "MainMenuButton", "MainMenuConfirmButton", "SettingsCloseButton" })
        {
            // Both corners lying inside the box is enough to prove the whole rectangle does, as
            // the sides are parallel.
            var part = UiRect.Of(Rt.Find(name)!).ScreenBox;
            Assert.True(box.Contains(part.Min) && box.Contains(part.Max), $"{name} {part} lies outside the settings box {box}");
        }
        Assert.Equal("Cubey", Screens.GetText(Rt.Find("PlayerName")));
    }

    /// <summary>
    /// The level name comes from the count before it is raised: with 7 games stored, both events
    /// say Level_007 and only then does the count become 8. The number is padded to three digits
    /// but never cut, so 1234 gives Level_1234.
    /// </summary>
    [Fact]
    public void Game_end_sends_the_level_name_of_the_games_played_then_counts_one_more()
    {
        Store.Save("GameAmount", 7);
        BootToMain();
        Manager.GameStart();
        Manager.GameEnd(true);
        Assert.Equal(["level started level=Level_007", "level finished level=Level_007 completed=true score=0"], Rt.Devices.AnalyticsEvents.Select(e => e.ToString()));
        Assert.Equal(8, Record.gameAmount);
        Assert.Equal(8, Store.Load("GameAmount", 0));
        Assert.True(Rt.Log.Contains("Level_007: Start") && Rt.Log.Contains("Level_007: End"));
        Assert.Equal("Level_1234", GameManager.LevelName(1234));
        AssertNoErrors();
    }

    /// <summary>
    /// Two recorded rounds make this round 3: a win (1), a loss (-1) and a marker with a question
    /// mark for the round to come. The timeline is hidden until 0.5 s, full size by about 1 s and
    /// shrunk to nothing by about 3.4 s.
    /// </summary>
    [Fact]
    public void The_round_banner_shows_the_played_rounds_once_per_load()
    {
        Store.Save("TutorialIndex", 18);
        BootToMain();
        EndScreenController.Instance!.matchWinnerSprites = ["marker_win", "marker_loss", "marker_next"];
        Record.roundData.AddRange([1, -1]);
        Manager.ShowCurrentRoundInfo();
        var banner = Rt.Find("RoundInfo")!;
        Assert.False(banner.Shown); // after 0.5 s
        Host.RunSeconds(0.51);
        Assert.True(banner.Shown);
        Assert.Equal("ROUND 3", Screens.GetText(Rt.Find("RoundCount")));
        var icons = Manager.roundsGO.Select(m => m.GetChild(2)).ToArray();
        Assert.Equal(["marker_win", "marker_loss", "marker_next"], icons.Select(Screens.GetSprite));
        Assert.All(icons, i => Assert.True(i.Shown));
        Assert.Equal("?", Screens.GetText(icons[2].GetChild(0)));

        // Only about 0.01 s of the pop-in has passed, so the scale must still be small.
        Assert.InRange(banner.Transform.LocalScale.X, 0f, 0.5f); // popping in
        Host.RunSeconds(0.5);
        Assert.Equal(1f, banner.Transform.LocalScale.X, 3);
        Host.RunSeconds(2.35);
        Assert.Equal(0f, banner.Transform.LocalScale.X);
        // The banner ends by scaling to zero, not by being hidden, so Shown alone does not tell
        // whether a player can see it.
        Assert.True(banner.Shown);

        // An unchanged sequence count shows that the second call started no new animation.
        var before = Rt.Sequences.Count;
        Manager.ShowCurrentRoundInfo(); // once per load
        Assert.Equal(before, Rt.Sequences.Count);
        AssertNoErrors();
    }

    [Fact]
    public void The_first_round_banner_has_one_marker_and_none_during_the_tutorial()
    {
        Store.Save("TutorialIndex", 18);
        BootToMain();
        Manager.ShowCurrentRoundInfo();
        Host.RunSeconds(0.6);
        Assert.Equal("ROUND 1", Screens.GetText(Rt.Find("RoundCount")));
        var icons = Manager.roundsGO.Select(m => m.GetChild(2)).ToArray();
        Assert.Equal([true, false, false], icons.Select(i => i.Shown));
        Assert.Equal("?", Screens.GetText(icons[0].GetChild(0)));

        // The new index takes effect only through Reload, which also lets the banner be asked for
        // again; its absence is then due to the tutorial.
        Store.Save("TutorialIndex", 2);
        Reload();
        Manager.ShowCurrentRoundInfo();
        Host.RunSeconds(0.6);
        Assert.False(Rt.Find("RoundInfo")!.Shown);
    }

    /// <summary>
    /// ResetAll has to clear three places: the preferences, the store and the live controllers. The
    /// last would otherwise carry the old rounds and money into the new game.
    /// </summary>
    [Fact]
    public void Reset_all_wipes_the_save_and_starts_again_from_the_loader()
    {
        Rt.Preferences.SetInt("Vibration", 0);
        BootToMain();
        Record.roundData.Add(1);
        Currency.UpdateMoney(40, false);
        Manager.ResetAll();
        Host.Step();
        Assert.Equal(GameSetup.LoaderScene, Rt.Scenes.ActiveName);
        Assert.False(Rt.Preferences.HasKey("Vibration"));
        // The save controller outlives ordinary scene loads, so it must be gone here for the main
        // scene to build a fresh one.
        Assert.Null(SaveDataController.Instance);
        Assert.True(Host.RunUntil(() => Rt.Scenes.ActiveName == GameSetup.MainScene, 600));
        Host.Step();
        Assert.Empty(Record.roundData);
        Assert.Equal(0, Currency.money);
        // These are the keys a first launch writes, so nothing of the old save is left.
        Assert.Equal(["ChestSlotValues", "FirstTime", "GameConclusion", "MenuCardsData"], Store.Keys.Order(StringComparer.Ordinal));
        Assert.True(Rt.Find("NameChange")!.Shown);
        AssertNoErrors();
    }

    [Fact]
    public void Start_game_and_the_end_screen_button()
    {
        BootToMain();
        Manager.StartGame();
        Assert.True(Rt.Find("InGameUI")!.Shown);
        Assert.False(Rt.Find("MainMenuUI")!.Shown);
        Assert.True(RoundStarted);
        Manager.TriggerEndScreen();
        // winStatus 0: the end screen opens as a win.
        Assert.True(Rt.Find("EndScreen")!.Shown);
        Assert.True(Rt.Find("WinScreen")!.Shown);
        Assert.Equal(new System.Numerics.Vector2(1, 0), Record.gameConclusion);
        Manager.PlayClick();
        Assert.Contains(SoundController.Instance!.EffectSources, source => source.IsPlaying && source.Clip == "Click");
        Manager.RestartScene();
        Host.Step();
        Assert.Equal(2, Rt.Scenes.LoadCount - 1); // loader, main, main again
        AssertNoErrors();
    }
}
