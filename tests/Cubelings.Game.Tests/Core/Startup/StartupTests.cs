/*
 * Follows the game from the loader scene into the main scene: when the save is wiped, what
 * survives a damaged save file, and what the progress bar shows. The loader decides by the
 * FirstTime key: if it is missing the store is cleared and the key written, and the main scene
 * reads the save only after that. Tests prepare the store or its files first and then start the
 * loader, either frame by frame or through BootToMain. The last class checks that the idle menu
 * allocates no memory.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class StartupTests : GameTest
{
    /// <summary>
    /// Money and a name without FirstTime count as leftovers. One frame later only the mark
    /// remains, so the mark must be written after the wipe, or it would be lost with the rest.
    /// </summary>
    [Fact]
    public void First_launch_wipes_the_save_before_the_main_scene_reads_it()
    {
        Store.Save("Money", 500);
        Store.Save("Username", "Old");
        StartLoader();
        Host.Step();
        Assert.Equal(["FirstTime"], Store.Keys);
        Assert.Equal(1, Store.Load("FirstTime", 0));

        Assert.True(Host.RunUntil(() => SaveDataController.Instance is not null, 600));
        Assert.Equal(0, Currency.money);
        Assert.Equal("", Record.username);
        AssertNoErrors();
    }

    [Fact]
    public void A_second_launch_wipes_nothing()
    {
        Store.Save("FirstTime", 1);
        Store.Save("Money", 500);
        Store.Save("Username", "Cubey");
        BootToMain();
        Assert.Equal(500, Currency.money);
        Assert.Equal("Cubey", Record.username);
        Assert.Equal(500, Store.Load("Money", 0));
        AssertNoErrors();
    }

    [Fact]
    public void An_unreadable_save_is_not_taken_for_a_first_launch()
    {
        // The file and its last good copy are both damaged.
        File.WriteAllText(Path.Combine(DataFolder, SaveStore.DefaultFileName), "not a save file");
        File.WriteAllText(Path.Combine(DataFolder, SaveStore.DefaultFileName + ".bak"), "nor this");
        StartLoader();
        Host.Step();
        Assert.Equal(SaveLoadStatus.Unreadable, Store.Status);
        Assert.Equal(["FirstTime"], Store.Keys); // nothing wiped: the store had nothing it could read
        Assert.Contains(Rt.Log.Lines, l => l.Severity == LogSeverity.Warning && l.Text.Contains("unreadable"));
        Assert.Equal(1, Store.Load("FirstTime", 0)); // marked, so the next launch keeps what is played now
    }

    [Fact]
    public void Progress_played_after_an_unreadable_save_survives_the_next_launch()
    {
        File.WriteAllText(Path.Combine(DataFolder, SaveStore.DefaultFileName), "not a save file");
        File.WriteAllText(Path.Combine(DataFolder, SaveStore.DefaultFileName + ".bak"), "nor this");
        BootToMain();
        Screens.SetText(Manager.nameInput, "Cubey", plain: true);
        Manager.ChangeName();
        Currency.UpdateMoney(250, false);
        Host.Step();
        // Shuts the first game down before a second host opens the same data folder, so the second
        // reads what the first has saved.
        Rt.Shutdown();

        var next = new HeadlessHost(seed: 3, frameSeconds: 1f / 60f, dataFolder: DataFolder);
        GameSetup.Register(next.Runtime);
        next.Runtime.Scenes.LoadNow(GameSetup.LoaderScene);
        Assert.True(next.RunUntil(() => next.Runtime.Scenes.ActiveName == GameSetup.MainScene, 600));
        next.Step();
        // Creating the new host made its runtime the current one, so Instance now answers for the
        // second launch.
        Assert.Equal("Cubey", SaveDataController.Instance!.username);
        Assert.Equal(250, CurrencyController.Instance!.money);
        Assert.Equal(1, TutorialController.Instance!.tutorialIndex);
        // This host was created here, so its objects are destroyed here as well. ToArray takes a
        // snapshot, as destroying roots would change the collection being enumerated.
        foreach (var root in next.Runtime.RootObjects.ToArray()) root.Destroy();
        next.Runtime.RunFrame(0.02f);
    }

    /// <summary>
    /// The key being present is what counts, not its type. A text or a fraction keeps the 500 money
    /// and is then replaced by the whole number 1.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData(2.5)]
    public void A_first_time_mark_of_another_type_is_an_earlier_launch(object mark)
    {
        if (mark is string text) Store.Save("FirstTime", text);
        else Store.Save("FirstTime", (double)mark);
        Store.Save("Money", 500);
        BootToMain();
        Assert.Equal(500, Currency.money);
        Assert.Equal(1, Store.Load("FirstTime", 0));
    }

    [Fact]
    public void Progress_reads_the_clamped_percentage_and_the_main_scene_comes_one_second_after_ninety()
    {
        StartLoader();
        var loader = Rt.Find("Loader")!.GetComponent<StartInit>()!;
        var bar = loader.progressBar;
        var text = loader.progressText;
        var shown = new List<(double Time, float Progress, string Text, float Fill)>();
        double? readyAt = null;
        // The limit of 5 seconds ends the loop if the scene never changes, so a broken loader
        // fails the assertions instead of hanging.
        while (Rt.Scenes.ActiveName == GameSetup.LoaderScene && Rt.Time.Time < 5)
        {
            Host.Step();
            // The step may have switched scenes, and the loader's bar and text must not be read
            // after that.
            if (Rt.Scenes.ActiveName != GameSetup.LoaderScene) break;
            shown.Add((Rt.Time.Time, loader.Load!.Progress, Screens.GetText(text), Screens.GetFill(bar)));
            if (readyAt is null && loader.Load.Progress >= 0.9f) readyAt = Rt.Time.Time;
        }
        var activatedAt = Rt.Time.Time;
        Assert.Equal(GameSetup.MainScene, Rt.Scenes.ActiveName);
        Assert.NotNull(readyAt);
        // Allows two and a half frames beyond the second, as both moments are only noticed on
        // whole frames.
        Assert.InRange(activatedAt - readyAt.Value, 1.0, 1.0 + 2.5 / 60);

        // The bar and text show the progress of the frame before (the load moves at the end of a frame).
        for (var i = 1; i < shown.Count; i++)
        {
            // Loading counts as complete at 0.9, so progress is scaled by it: 0.45 shows as 50%
            // and 0.9 as 100%.
            var p = Math.Clamp(shown[i - 1].Progress / 0.9f, 0f, 1f);
            Assert.Equal(p, shown[i].Fill, 5);
            Assert.Equal(Math.Round(p * 100, MidpointRounding.ToEven).ToString("F0") + "%", shown[i].Text);
        }
        // Proves that the bar passes through the middle and does not jump straight to full.
        Assert.Contains(shown, s => s.Text == "50%" || s.Text == "49%" || s.Text == "51%");
        Assert.All(shown.Where(s => s.Time > readyAt + 1.5 / 60), s => Assert.Equal("100%", s.Text));
        AssertNoErrors();
    }

    [Fact]
    public void On_a_fresh_store_start_up_writes_only_first_time_game_conclusion_the_new_collection_and_the_empty_chest_slots()
    {
        BootToMain();
        Host.RunFrames(120);
        Assert.Equal(["ChestSlotValues", "FirstTime", "GameConclusion", "MenuCardsData"], Store.Keys.Order(StringComparer.Ordinal));
        // The fallback differs from the expected value, so zero can only come from what was
        // stored.
        Assert.Equal(System.Numerics.Vector2.Zero, Store.Load("GameConclusion", System.Numerics.Vector2.One));
        AssertNoErrors();
    }
}

public class SteadyMenuTests : GameTest
{
    [Fact]
    public void Steady_frames_of_the_idle_menu_allocate_nothing()
    {
        Store.Save("FirstTime", 1);
        Store.Save("Username", "Cubey");
        BootToMain();
        // Lets start-up work and first-use allocations finish before measuring. The counter covers
        // this thread only, the one that runs the frames.
        Host.RunSeconds(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
