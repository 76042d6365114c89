/*
 * Checks how the player record and the currencies load from the store, change, save and reach the
 * screen. Saved values are picked up at launch, so each test writes its starting keys first and
 * calls BootToMain afterwards. Changes then go through Record or Currency, and the checks compare
 * the value in memory, the value in the store and often the displayed text. The constructor seeds
 * the keys that the tests have in common, and xUnit runs it again for each test.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class RecordTests : GameTest
{
    /// <summary>
    /// The user name saved here is a different value from the one inside PlayerSaveData, and a
    /// later test relies on the two being unequal.
    /// </summary>
    public RecordTests()
    {
        Store.Save("FirstTime", 1);
        Store.Save("Username", "Cubey");
    }

    [Fact]
    public void The_record_survives_a_reload_and_the_new_copy_goes_before_it_reads_anything()
    {
        Store.Save("Trophies", 30);
        BootToMain();
        var record = Record;
        // These changes are made on the live object, so finding them after the reload shows that
        // the object itself was carried over.
        record.roundData.Add(-1);
        record.inGameTutorialIndex = 2;
        Store.Save("TutorialIndex", 0); // keep the round list: the tutorial match resumes
        Store.Save("Trophies", 99); // a copy that read the store would see this
        Reload();

        Assert.Same(record, SaveDataController.Instance);
        Assert.Equal(30, Record.trophies);
        Assert.Equal([-1], Record.roundData);
        var records = new List<SaveDataController>();
        // Hidden objects are searched too, so a second record that was merely switched off would
        // still be found.
        Rt.FindAll(records, includeHidden: true);
        Assert.Equal([record], records);
        Assert.Null(Rt.Find("Bootstrap")!.FindChild("PlayerRecord"));
        Assert.True(record.Object.IsKeptAlive);
        AssertNoErrors();
    }

    [Fact]
    public void Money_trophies_and_streak_stop_at_zero_in_the_stated_order()
    {
        Store.Save("Money", 10);
        Store.Save("Trophies", 30);
        BootToMain();
        var seen = new List<string>();
        // The listeners note the stored value at the moment of the event, which reveals whether
        // saving comes before or after the notification.
        Currency.priceRefresh.AddListener(() => seen.Add($"refresh money={Currency.money} stored={Store.Load("Money", -1)}"));
        Record.trophiesUpdated.AddListener(() => seen.Add($"trophies={Record.trophies} stored={Store.Load("Trophies", -1)}"));

        Currency.UpdateMoney(-25, false);
        Record.UpdateTrophies(-50);
        Record.SetWinStreak(-1);

        // Money goes from 10 to 0 and notifies while the store still holds 10; trophies are stored
        // before their event. The win streak raises neither event.
        Assert.Equal(["refresh money=0 stored=10", "trophies=0 stored=0"], seen);
        Assert.Equal("0", Screens.GetText(Currency.moneyText));
        Assert.Equal((0, 0, 0), (Store.Load("Money", -1), Store.Load("Trophies", -1), Store.Load("WinStreak", -1)));

        Record.UpdateOverallTrophies(-5); // no floor
        Assert.Equal(-5, Store.Load("OverallTrophies", 0));
        // The third entry shows that changing the overall trophies notifies one of the two
        // listeners as well.
        Assert.Equal(3, seen.Count);
        AssertNoErrors();
    }

    [Fact]
    public void Money_saturates_instead_of_wrapping()
    {
        // Five below the maximum plus 1000 would wrap to a negative int. The amount stops at
        // 2147483647, shown as 2.14B because the digits are cut, not rounded.
        Store.Save("Money", int.MaxValue - 5);
        BootToMain();
        Currency.UpdateMoney(1000, false);
        Assert.Equal(int.MaxValue, Currency.money);
        Assert.Equal(int.MaxValue, Store.Load("Money", 0));
        Assert.Equal("2.14B", Screens.GetText(Currency.moneyText));
    }

    [Fact]
    public void Developer_keys_are_off_unless_the_host_turns_them_on()
    {
        BootToMain();
        var before = Currency.money;
        // Each key is pressed and released in frames of its own, so that every press would be
        // noticed if the keys were on.
        foreach (var key in new[] { "J", "K", "L" })
        {
            Rt.Input.QueueKeyDown(key);
            Host.Step();
            Rt.Input.QueueKeyUp(key);
            Host.Step();
        }
        Assert.Equal(before, Currency.money);
        Assert.False(DeveloperKeys.Enabled(Rt));
    }

    [Fact]
    public void Developer_keys_add_money_and_the_punch_waits_a_second_after_the_load()
    {
        // Switched on before the launch, so the keys already work in the first frames.
        DeveloperKeys.SetEnabled(Rt, true);
        BootToMain();
        Rt.Input.QueueKeyDown("J");
        Host.Step();
        Assert.Equal(25, Currency.money);
        Assert.Equal(0, Currency.punchCount); // within the first second

        Rt.Input.QueueKeyUp("J");
        Host.RunSeconds(1.0);
        Rt.Input.QueueKeyDown("K");
        Host.Step();
        Rt.Input.QueueKeyUp("K");
        Rt.Input.QueueKeyDown("L");
        Host.Step();
        // J gave 25, and K and L together add 1100. The text cuts 1.125K to 1.12K.
        Assert.Equal(1125, Currency.money);
        Assert.Equal("1.12K", Screens.GetText(Currency.moneyText));
        // The press of J came too early to punch, so only K and L count.
        Assert.Equal(2, Currency.punchCount);
        Host.RunSeconds(0.2);
        // The punch is near its peak here and back at full size a quarter of a second later; its z
        // scale stays 0 throughout.
        Assert.Equal(new System.Numerics.Vector3(1.2f, 1.2f, 0), Currency.moneyText!.Transform.LocalScale);
        Host.RunSeconds(0.25);
        Assert.Equal(new System.Numerics.Vector3(1f, 1f, 0), Currency.moneyText.Transform.LocalScale);
        Assert.Equal(1125, Store.Load("Money", 0));
        AssertNoErrors();
    }

    [Fact]
    public void Every_key_loads_with_its_default_and_the_record_setters_store_at_once()
    {
        BootToMain();
        var r = Record;
        Assert.Equal("PLAYER", r.currentPlayerSaveData.username);
        // Nothing has been saved under PlayerSaveData yet, so these are the defaults, and the
        // count of unlocked upgrades starts at 1.
        Assert.Equal(1, r.GetUpgradesUnlocked());
        // Each updater stores the whole record itself, not only the last of them.
        r.UpdateUsername("Boxy");
        // Setting the name also sets firstUsernameSet, which is the true in this tuple.
        Assert.Equal(("Boxy", true, 0, 1), StoredPlayerRecord());
        r.UpdateExperienceGained(5);
        Assert.Equal(("Boxy", true, 5, 1), StoredPlayerRecord());
        r.UpdateUpgradesUnlocked();
        Assert.Equal(("Boxy", true, 5, 2), StoredPlayerRecord());
        Assert.Equal("Cubey", r.username); // the shown name is the other one

        r.UpdateWins(2);
        r.UpdateLosses(1);
        r.UpdateBlocksAmount(3);
        r.UpdateBlocksLevel(1);
        r.SetPreviousRank(4);
        r.SetGameConclusion(1, 0);
        r.UpdateOpponentName("Rival");
        Assert.Equal((2, 1, 3, 1, 4), (Store.Load("Wins", 0), Store.Load("Losses", 0), Store.Load("BlocksAmount", 0), Store.Load("BlocksLevel", 0), Store.Load("PreviousRank", 0)));
        Assert.Equal(new System.Numerics.Vector2(1, 0), Store.Load("GameConclusion", System.Numerics.Vector2.Zero));
        // The opponent's name lives in memory only and never gets a key.
        Assert.False(Store.HasKey("OpponentName"));
        Assert.Equal("Rival", r.GetOpponentName());
        AssertNoErrors();
    }

    /// <summary>
    /// Reads the store afresh on each call, not the live record. The null default makes a missing
    /// record fail here instead of passing as one full of defaults.
    /// </summary>
    private (string, bool, int, int) StoredPlayerRecord()
    {
        var stored = Store.Load<PlayerSaveData?>("PlayerSaveData", null);
        Assert.NotNull(stored);
        return (stored.username, stored.firstUsernameSet, stored.experienceGained, stored.upgradesUnlocked);
    }

    [Fact]
    public void A_stored_player_record_is_loaded_whole_at_launch()
    {
        Store.Save("PlayerSaveData", new PlayerSaveData { username = "Boxy", firstUsernameSet = true, experienceGained = 40, upgradesUnlocked = 3 });
        BootToMain();
        var r = Record;
        Assert.Equal(("Boxy", true, 40, 3), (r.currentPlayerSaveData.username, r.GetFirstUsernameSet(), r.GetExperienceGained(), r.GetUpgradesUnlocked()));
        AssertNoErrors();
    }

    /// <summary>
    /// Negative and non-finite values count as damaged and load as zero.
    /// </summary>
    [Theory]
    [InlineData(12.5, 12.5)]
    [InlineData(0.0, 0.0)]
    [InlineData(-3.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(double.PositiveInfinity, 0.0)]
    [InlineData(double.NegativeInfinity, 0.0)]
    public void A_saved_gems_value_loads_as_it_is_and_a_damaged_one_as_zero(double saved, double loaded)
    {
        Store.Save("Gems", saved);
        BootToMain();
        Assert.Equal(loaded, Currency.gems);
        Assert.Equal(loaded, Currency.GetGems());
        AssertNoErrors();
    }

    /// <summary>
    /// The text drops the fraction, so 7.5 reads 7. A NaN amount makes the sum NaN, which Math.Max
    /// would pass on, so the floor has to treat it separately to reach 0.
    /// </summary>
    [Theory]
    [InlineData(5.0, 2.5, false, 7.5, "7")]
    [InlineData(5.0, -5.0, false, 0.0, "0")] // exactly to zero
    [InlineData(5.0, -9.0, false, 0.0, "0")] // never below zero
    [InlineData(5.0, double.NaN, false, 0.0, "0")]
    [InlineData(1500.0, 250.0, false, 1750.0, "1.75K")]
    [InlineData(5.0, 2.5, true, 7.5, "")] // silent: stored, the text untouched
    public void Gems_change_floored_stored_and_shown(double start, double amount, bool silent, double after, string text)
    {
        Store.Save("Gems", start);
        BootToMain();
        var c = Currency;
        // A fresh object without text, put in place after the launch, so an empty string later
        // means that nothing was written to it.
        c.gemsText = Rt.CreateObject("GemsText");
        var refreshes = 0;
        c.priceRefresh.AddListener(() => refreshes++);

        c.UpdateGems(amount, silent);

        Assert.Equal(after, c.gems);
        // The default of -1 tells a missing key from a stored zero.
        Assert.Equal(after, Store.Load("Gems", -1.0));
        Assert.Equal(text, Screens.GetText(c.gemsText));
        Assert.Equal(silent ? 0 : 1, refreshes);
        // One frame is enough for the store to write out its changes.
        Host.Step();
        Assert.False(Store.HasPendingChanges);
        AssertNoErrors();
    }
}
