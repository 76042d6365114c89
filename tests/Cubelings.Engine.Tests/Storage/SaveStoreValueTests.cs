/*
 * Checks how values of many types survive being saved, loaded and deleted, both in a live store
 * and after a reopening. RoundTrip carries a value through the file and a second store, while the
 * snapshot and mismatch tests stay in memory. The last two tests follow deletions, which change
 * the keys at once but the files only at the commit. CardRecord and SlotRecord provide the nested
 * lists, arrays, dates and vectors.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Engine.Tests.Storage;

// Shaped like the game's records: public fields, no attributes.
public class CardRecord
{
    public string cardID = "";
    public int level;
    public bool unlocked;
    /// <summary>
    /// Starts as an empty list, so a card created without copies is stored with an empty list and
    /// not null.
    /// </summary>
    public List<int> copies = [];
}

public struct SlotRecord
{
    public int index;
    public DateTime unlockAt;
    public Vector2 offset;
    /// <summary>
    /// A struct made without this field leaves it null, which the round trip must keep apart from
    /// an empty array.
    /// </summary>
    public CardRecord[]? cards;
}

public sealed class SaveStoreValueTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();

    public void Dispose() => _dir.Dispose();

    private SaveStore Open() => new(_dir.Path, _log);

    /// <summary>Saves, commits, reopens from the file and loads.</summary>
    private T RoundTrip<T>(T value, T fallback)
    {
        // Calls within a test share the key "v" and the folder, so each one replaces the value
        // before it, even one of another type. The fallback should differ from the value, or a
        // lost value would go unnoticed.
        var s = Open();
        s.Save("v", value);
        Assert.True(s.Commit());
        var reopened = Open();
        Assert.Equal(SaveLoadStatus.Loaded, reopened.Status);
        return reopened.Load("v", fallback);
    }

    [Fact]
    public void Scalars_vectors_and_dates_round_trip_exactly_through_the_file()
    {
        Assert.Equal(int.MinValue, RoundTrip(int.MinValue, 0));
        Assert.Equal(long.MaxValue, RoundTrip(long.MaxValue, 0L));
        // 0.1f has no exact binary form, so it comes back equal only if enough digits are written.
        Assert.Equal(0.1f, RoundTrip(0.1f, 0f));
        // JSON has no number for NaN or the infinities, so they need a form of their own.
        // Assert.Equal treats NaN as equal to NaN, where == would not.
        Assert.Equal(float.NaN, RoundTrip(float.NaN, 0f));
        Assert.Equal(float.NegativeInfinity, RoundTrip(float.NegativeInfinity, 0f));
        Assert.Equal(Math.PI, RoundTrip(Math.PI, 0.0));
        // This is the smallest positive double; any rounding down would turn it into 0.
        Assert.Equal(5e-324, RoundTrip(5e-324, 0.0));
        Assert.True(RoundTrip(true, false));
        // Quotes, a line break and a character outside the 16-bit range must all pass through the
        // JSON escaping and UTF-8.
        Assert.Equal("Cubey \"é\" 🎲\n<b>", RoundTrip("Cubey \"é\" 🎲\n<b>", ""));
        // An empty string is a stored value, so it must not be taken for a missing key and give
        // "default".
        Assert.Equal("", RoundTrip("", "default"));
        Assert.Equal(new Vector2(1.5f, -0.25f), RoundTrip(new Vector2(1.5f, -0.25f), Vector2.Zero));
        Assert.Equal(new Vector3(1e-7f, float.MaxValue, -3f), RoundTrip(new Vector3(1e-7f, float.MaxValue, -3f), Vector3.Zero));

        foreach (var kind in new[] { DateTimeKind.Unspecified, DateTimeKind.Utc, DateTimeKind.Local })
        {
            // The extra 1234567 ticks are 0.1234567 seconds, so a format that stops at
            // milliseconds would fail.
            var d = new DateTime(2024, 2, 29, 23, 59, 58, kind).AddTicks(1234567);
            var back = RoundTrip(d, default(DateTime));
            Assert.Equal(d, back);
            // DateTime equality compares ticks and ignores Kind, so a Utc date that came back as
            // Local with the same ticks would pass the line above.
            Assert.Equal(d.Kind, back.Kind);
        }
    }

    [Fact]
    public void Records_lists_and_arrays_of_records_round_trip_by_field_name_without_type_names()
    {
        var cards = new List<CardRecord>
        {
            new() { cardID = "Knight", level = 3, unlocked = true, copies = [1, 2] },
            new() { cardID = "Archer", level = 1 },
        };
        // The first slot fills all its fields, with records nested inside a struct; the second
        // leaves all but the index at their defaults.
        var slots = new[]
        {
            new SlotRecord { index = 0, unlockAt = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Local), offset = new Vector2(1, 2), cards = [.. cards] },
            new SlotRecord { index = 1 },
        };

        var loadedCards = RoundTrip(cards, []);
        Assert.Equal(["Knight", "Archer"], loadedCards.Select(c => c.cardID));
        Assert.Equal([3, 1], loadedCards.Select(c => c.level));
        Assert.True(loadedCards[0].unlocked);
        Assert.Equal([1, 2], loadedCards[0].copies);

        var loadedSlots = RoundTrip(slots, []);
        Assert.Equal(2, loadedSlots.Length);
        Assert.Equal(slots[0].unlockAt, loadedSlots[0].unlockAt);
        Assert.Equal(new Vector2(1, 2), loadedSlots[0].offset);
        Assert.Equal("Archer", loadedSlots[0].cards![1].cardID);
        Assert.Null(loadedSlots[1].cards);

        // Reads the file as text, since a round trip alone cannot show how records are stored.
        // Fields go by their C# names, so renaming one changes its key in the file, while the name
        // of the type does not appear.
        var text = File.ReadAllText(_dir.File(SaveStore.DefaultFileName));
        Assert.Contains("\"cardID\":\"Knight\"", text);
        Assert.DoesNotContain(nameof(SlotRecord), text);
        Assert.DoesNotContain("$type", text);
    }

    [Fact]
    public void Load_returns_a_fresh_copy_and_a_save_keeps_a_snapshot_not_the_callers_object()
    {
        var s = Open();
        var cards = new List<CardRecord> { new() { cardID = "Knight" } };
        s.Save("MenuCardsData", cards);
        cards[0].level = 99; // after the save: not stored
        cards.Add(new CardRecord());

        // An empty fallback cannot be confused with the saved list, which had one card at the time
        // of the save.
        var fallback = new List<CardRecord>();
        var a = s.Load("MenuCardsData", fallback);
        var b = s.Load("MenuCardsData", fallback);
        Assert.NotSame(a, b);
        Assert.NotSame(fallback, a);
        Assert.Single(a);
        Assert.Equal(0, a[0].level);
        // Changing a loaded copy must not reach the store: the next load still gives level 0.
        a[0].level = 5;
        Assert.Equal(0, s.Load("MenuCardsData", fallback)[0].level);
        // For a missing key the caller gets its own fallback object back, not a copy, so later
        // changes to the result also change the fallback.
        Assert.Same(fallback, s.Load("Missing", fallback));
    }

    /// <summary>
    /// Each row saves one type under "Money" and tells whether a load as another type gave its
    /// default. There is no conversion, even where one looks harmless: the string "25" does not
    /// load as the int 25, nor the int 25 as 25f.
    /// </summary>
    public static TheoryData<string, Action<SaveStore>, Func<SaveStore, bool>> Mismatches => new()
    {
        { "int read as string", s => s.Save("Money", 25), s => s.Load("Money", "none") == "none" },
        { "string read as int", s => s.Save("Money", "25"), s => s.Load("Money", -1) == -1 },
        { "float read as int", s => s.Save("Money", 2.5f), s => s.Load("Money", -1) == -1 },
        { "int read as float", s => s.Save("Money", 25), s => s.Load("Money", -1f) == -1f },
        { "record read as int", s => s.Save("Money", new CardRecord()), s => s.Load("Money", -1) == -1 },
        { "list read as record", s => s.Save("Money", new List<CardRecord>()), s => s.Load<CardRecord?>("Money", null) is null },
        { "record read as vector", s => s.Save("Money", new CardRecord()), s => s.Load("Money", Vector2.One) == Vector2.One },
        { "string read as date", s => s.Save("Money", "soon"), s => s.Load("Money", DateTime.MinValue) == DateTime.MinValue },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_value_of_another_type_gives_the_default_and_one_log_line_naming_the_key(string _, Action<SaveStore> save, Func<SaveStore, bool> loadsDefault)
    {
        var s = Open();
        save(s);
        // Counted after the save, so the one line expected can only come from the load.
        var before = _log.Lines.Count;
        Assert.True(loadsDefault(s));
        Assert.Equal(before + 1, _log.Lines.Count);
        Assert.Contains("\"Money\"", _log.Lines[^1].Text);
        Assert.True(s.HasKey("Money")); // the stored value is kept, not overwritten by the failed read
    }

    [Fact]
    public void Keys_delete_key_and_delete_all_act_on_memory_at_once_and_on_disk_at_the_commit()
    {
        var s = Open();
        s.Save("a", 1);
        s.Save("b", 2);
        s.Commit();
        s.Save("a", 3);
        s.Commit(); // now save.dat and its last good copy exist
        Assert.Equal(["save.dat", "save.dat.bak"], _dir.Names());

        s.DeleteKey("b");
        // Deleting a key that is not there does nothing and must not throw.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("b"));
        Assert.Equal(["a"], s.Keys);
        s.Commit();
        Assert.False(Open().HasKey("b"));
        s.Save("c", 4);
        // "b" is already gone and "c" was never committed, so this leaves "a" alone.
        foreach (var key in s.Keys) if (key != "a") s.DeleteKey(key); // a snapshot: deleting while walking is fine
        Assert.Equal(["a"], s.Keys);

        s.DeleteAll();
        Assert.Empty(s.Keys);
        Assert.Equal(-1, s.Load("a", -1));
        Assert.Equal(2, _dir.Names().Length); // not yet on disk
        // A commit with no keys left removes both files instead of writing an empty one. If the
        // backup stayed, the next opening would recover the deleted values from it.
        s.Commit();
        Assert.Empty(_dir.Names());
        Assert.Equal(SaveLoadStatus.Missing, Open().Status);
    }

    [Fact]
    public void Delete_all_then_saves_in_the_same_frame_land_as_one_file_without_the_old_backup()
    {
        var s = Open();
        s.Save("old", 1);
        s.Commit();
        s.Save("old", 2);
        s.Commit();
        // An ordinary commit would keep the previous file as save.dat.bak. After DeleteAll it must
        // not, or later damage to the new file could bring "old" back.
        s.DeleteAll();
        s.Save("FirstTime", true);
        s.Commit();
        Assert.Equal(["save.dat"], _dir.Names());
        var reopened = Open();
        Assert.Equal(["FirstTime"], reopened.Keys);
    }
}
