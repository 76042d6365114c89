using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.SaveCrashProbe;

public sealed class ProbeCard
{
    public string cardID = "";
    public int level;
    public List<int> history = [];
}

/// <summary>
/// What version N of the probe's save holds. Every key depends on N, sizes vary from version to
/// version and one key comes and goes, so a file mixing two commits is told apart.
/// </summary>
public static class ProbePayload
{
    public const string VersionKey = "version";
    private const int Counters = 16;

    public static void Write(SaveStore store, int v)
    {
        store.Save(VersionKey, v);
        for (var j = 0; j < Counters; j++) store.Save($"k{j}", v * 31 + j);
        store.Save("name", new string((char)('a' + v % 26), 2000 + v % 7 * 3000));
        var cards = new List<ProbeCard>();
        for (var i = 0; i < 1 + v % 9; i++) cards.Add(new ProbeCard { cardID = $"c{v}-{i}", level = v, history = [v, i] });
        store.Save("cards", cards);
        store.Save("pos", new Vector2(v, -v));
        if (v % 2 == 0) store.Save("even", v);
        else store.DeleteKey("even");
    }

    /// <summary>Version N after emptying the store: every third holds only its number and a mark, the others the whole payload.</summary>
    public static void WriteAfterDeleteAll(SaveStore store, int v)
    {
        store.DeleteAll();
        if (v % 3 == 0)
        {
            store.Save(VersionKey, v);
            store.Save(ClearedKey, v);
        }
        else
        {
            Write(store, v);
        }
    }

    public const string ClearedKey = "cleared";
    private const int PreferenceCounters = 300;

    /// <summary>Version N in the preference store: ints only, one that comes and goes.</summary>
    public static void Write(PreferenceStore prefs, int v)
    {
        prefs.SetInt(VersionKey, v);
        for (var j = 0; j < PreferenceCounters; j++) prefs.SetInt($"p{j}", v * 31 + j);
        if (v % 2 == 0) prefs.SetInt("even", v);
        else prefs.DeleteKey("even");
    }

    public static (int Version, string? Problem) Check(PreferenceStore prefs)
    {
        var v = prefs.GetInt(VersionKey, -1);
        if (v < 0) return (v, "no version key");
        for (var j = 0; j < PreferenceCounters; j++)
            if (prefs.GetInt($"p{j}", -1) != v * 31 + j) return (v, $"p{j} is from another version");
        if (prefs.HasKey("even") != (v % 2 == 0) || (v % 2 == 0 && prefs.GetInt("even", -1) != v)) return (v, "even is from another version");
        return (v, null);
    }

    /// <summary>The version the store holds, or a description of the first key that does not belong to it.</summary>
    public static (int Version, string? Problem) Check(SaveStore store)
    {
        var v = store.Load(VersionKey, -1);
        if (v < 0) return (v, "no version key");
        // An emptied version holds its number and its mark, nothing else.
        if (store.HasKey(ClearedKey))
            return store.Load(ClearedKey, -1) == v && store.Keys.Count == 2 ? (v, null) : (v, "an emptied version holds more or another mark");
        for (var j = 0; j < Counters; j++)
            if (store.Load($"k{j}", -1) != v * 31 + j) return (v, $"k{j} is from another version");
        if (store.Load("name", "") != new string((char)('a' + v % 26), 2000 + v % 7 * 3000)) return (v, "name is from another version");
        var cards = store.Load("cards", new List<ProbeCard>());
        if (cards.Count != 1 + v % 9) return (v, "cards has the wrong count");
        for (var i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            if (c.cardID != $"c{v}-{i}" || c.level != v || c.history is not [var a, var b] || a != v || b != i)
                return (v, $"card {i} is from another version");
        }
        if (store.Load("pos", Vector2.Zero) != new Vector2(v, -v)) return (v, "pos is from another version");
        if (store.HasKey("even") != (v % 2 == 0) || (v % 2 == 0 && store.Load("even", -1) != v)) return (v, "even is from another version");
        return (v, null);
    }
}
