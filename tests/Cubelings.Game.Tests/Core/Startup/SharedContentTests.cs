/*
 * Checks from three sides that shared designer data stays unchanged. One test alters everything a
 * booted game's controllers hand out and then boots a second game to compare; another follows the
 * caches through edited files and clearing; the last searches the loaded objects by reflection. In
 * that search Walk visits values and Member checks how each one is declared, the two calling each
 * other while adding to one list of faults and one set of visited objects.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>
/// The designer data is loaded once per process and shared by every runtime, so nothing reachable
/// from it may be changed; what a runtime changes is its own.
/// </summary>
public class SharedContentTests : GameTest
{
    private static readonly string RealFolder = ContentLoader.FindContentFolder();

    [Fact]
    public void What_one_runtime_changes_through_its_controllers_never_reaches_another()
    {
        BootToMain();
        var content = ContentLoader.LoadCached(RealFolder);
        var sounds = SoundSettings.LoadCached(RealFolder, Rt.Log);
        // Copies the inner arrays too, so the later comparison has values of its own and cannot be
        // misled by a change to the arrays it came from.
        var shippedAngles = content.Cannon!.TutorialAngles.Select(r => r.ToArray()).ToArray();

        // Every way a scene hands the designer data out, changed in this runtime.
        var holder = UnitsHolder.Instance!;
        // The with expression makes a new record and puts it in this runtime's list; the shared
        // record stays untouched. This only holds if the list itself is the runtime's own copy.
        holder.units[0] = holder.units[0] with { damage = 99, health = 1, rarityDesign = null };
        holder.units.RemoveAt(1);
        holder.units.Add(new UnitData { cardID = "stranger" });
        var spells = SpellsController.Instance!;
        spells.spellDatas[0] = spells.spellDatas[0] with { gemCost = 99, distance = 0.1f };
        var sound = SoundController.Instance!;
        sound.soundEffects[0] = sound.soundEffects[0] with { volume = 0, clips = ["Nothing"] };
        // Playing the effect moves its current pitch, which is state kept per runtime. The second
        // game must still read 0 for it.
        sound.ResetSoundEffect(SoundController.SoundType.Upgrade);
        sound.PlaySoundEffect(SoundController.SoundType.Upgrade, false, true, false, 0);
        var tutorial = TutorialController.Instance!;
        // These points are changed in place and not replaced, so a copied list is not enough: each
        // runtime needs its own point objects.
        tutorial.tutorialPoints[0].pointerDistance = 999;
        tutorial.tutorialPoints[0].canSave = false;
        InGameTutorialController.Instance!.content[0] = new TutorialDialogue { content = ["changed"] };
        // Writes into an inner array. Copying just the outer array per runtime would let this 99
        // reach the shared angles and the second game.
        UnitsController.Instance!.cannonController!.tutorialAngles[0][0] = 99;
        Host.RunSeconds(0.1);

        // The shared content is as loaded, and it cannot be written through its lists.
        Assert.Throws<NotSupportedException>(() => ((IList<UnitData>)content.Units)[0] = holder.units[0]);
        // The cast compiles because read-only wrappers still implement IList; the refusal comes at
        // run time as NotSupportedException.
        Assert.Throws<NotSupportedException>(() => ((IList<SpellData>)content.SpellBar.Spells)[0] = spells.spellDatas[0]);
        Assert.Throws<NotSupportedException>(() => ((IList<SoundController.SoundEffect>)sounds.SoundEffects).RemoveAt(0));
        Assert.NotEqual(99, content.Units[0].damage);
        Assert.NotEqual(99, content.SpellBar.Spells[0].gemCost);
        Assert.NotEqual(0.7f, sounds.SoundEffects.First(e => e.soundType == SoundController.SoundType.Upgrade).startPitch);

        using var other = new SecondGame();
        other.Boot();
        var rt = other.Host.Runtime;
        // Instance properties answer for the current runtime, so this has to come before the
        // controllers are read, or the changed first game could be compared instead.
        rt.MakeCurrent();
        Assert.Equal(content.Units, UnitsHolder.Instance!.units);
        Assert.Equal(content.SpellBar.Spells, SpellsController.Instance!.spellDatas);
        Assert.Equal(sounds.SoundEffects, SoundController.Instance!.soundEffects);
        Assert.Equal(0f, SoundController.Instance.StateOf(SoundController.SoundType.Upgrade).currPitch);
        // Compares just the two fields altered above, since the points themselves are separate
        // objects in each runtime.
        Assert.Equal(content.TutorialPoints.Select(p => (p.pointerDistance, p.canSave)),
            TutorialController.Instance!.tutorialPoints.Select(p => (p.pointerDistance, p.canSave)));
        Assert.Equal(content.MatchTutorial.Rounds[0].content, InGameTutorialController.Instance!.content[0].content);
        Assert.Equal(shippedAngles, UnitsController.Instance!.cannonController!.tutorialAngles);
        // Each runtime spawns from templates of its own.
        Assert.All(content.Units, u => Assert.NotSame(UnitTemplates.Of(Rt, u.cardID)!.Unit, UnitTemplates.Of(rt, u.cardID)!.Unit));
        // The shared UnitData finds its prefab through the current runtime. The same record
        // therefore returns the other game's template here and the first game's after the switch
        // below.
        Assert.Same(UnitTemplates.Of(rt, content.Units[0].cardID)!.Unit, content.Units[0].unitPrefab);
        Rt.MakeCurrent();
        Assert.Same(UnitTemplates.Of(Rt, content.Units[0].cardID)!.Unit, content.Units[0].unitPrefab);
    }

    /// <summary>
    /// A cached load reads the files once, yet each runtime's log must get the warnings that
    /// reading produced, and get them once. The test works on a folder copy, so the edited files
    /// never touch the real content.
    /// </summary>
    [Fact]
    public void The_caches_tell_every_runtime_their_warnings_and_can_be_cleared()
    {
        using var copy = new ContentCopy();
        var sounds = Path.Combine(copy.Folder, SoundSettings.FileName);
        var units = Path.Combine(copy.Folder, ContentLoader.UnitsFile);
        // A volume of 5 is out of range: it is loaded as 1, as the end of the test shows, and
        // reported as a warning. The unknown key added to each unit on the next line gives the
        // content loader something to warn about too.
        File.WriteAllText(sounds, Regex.Replace(File.ReadAllText(sounds), "\"musicVolume\": [0-9.]+", "\"musicVolume\": 5"));
        File.WriteAllText(units, File.ReadAllText(units).Replace("\"cardID\"", "\"mood\": 1, \"cardID\"", StringComparison.Ordinal));
        static int Told(Log log, string what) => log.Lines.Count(l => l.Severity == LogSeverity.Warning && l.Text.Contains(what, StringComparison.Ordinal));

        using var other = new SecondGame();
        var content = GameSetup.Register(Rt, copy.Folder);
        Assert.Same(content, GameSetup.Register(other.Host.Runtime, copy.Folder));
        Assert.True(Told(Rt.Log, "\"mood\"") > 0);
        // Equal counts show that the second runtime is told everything, though its Register call
        // was answered from the cache.
        Assert.Equal(Told(Rt.Log, "\"mood\""), Told(other.Host.Runtime.Log, "\"mood\""));

        var settings = SoundSettings.LoadCached(copy.Folder, Rt.Log);
        Assert.Same(settings, SoundSettings.LoadCached(copy.Folder, other.Host.Runtime.Log));
        // The third call passes a log that was already told, so its count must stay at 1.
        SoundSettings.LoadCached(copy.Folder, Rt.Log); // the next scene load of the same runtime
        Assert.Equal(1, Told(Rt.Log, "musicVolume 5"));
        Assert.Equal(1, Told(other.Host.Runtime.Log, "musicVolume 5"));

        // Cleared, the files are read again; what was handed out stays as it was.
        File.WriteAllText(sounds, File.ReadAllText(sounds).Replace("\"musicVolume\": 5", "\"musicVolume\": 0.25", StringComparison.Ordinal));
        Assert.Same(settings, SoundSettings.LoadCached(copy.Folder, Rt.Log));
        // The two caches are separate and each needs its own clearing. Until then even an edited
        // file gives the old object, as the line above shows.
        ContentLoader.ClearCache();
        SoundSettings.ClearCache();
        var again = SoundSettings.LoadCached(copy.Folder, Rt.Log);
        Assert.Equal(0.25f, again.MusicVolume);
        // The old object keeps its 1 while the new one reads 0.25, so clearing never alters
        // settings that a running game still holds.
        Assert.Equal(1f, settings.MusicVolume);
        Assert.NotSame(content, ContentLoader.LoadCached(copy.Folder));
    }

    [Fact]
    public void Nothing_reachable_from_the_loaded_content_can_be_changed()
    {
        // Load bypasses the cache, so the search runs over objects no other test holds.
        var content = ContentLoader.Load(RealFolder);
        var sounds = SoundSettings.Load(RealFolder, new Log());
        var faults = new List<string>();
        // Compares by reference because records are equal by value: two alike records would
        // otherwise count as one and the second would go unvisited.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(content, "content", faults, seen);
        Walk(sounds, "sounds", faults, seen);
        // Paths write every element as [] without its index, so one fault in a list repeats for
        // each element; Distinct folds these into one line.
        Assert.True(faults.Count == 0, "Changeable designer data:\n" + string.Join("\n", faults.Distinct()));
    }

    // Every public field must be read-only and every public setter init-only, no member may be
    // declared as a changeable collection (an array unless empty, a list, a set, a dictionary), and
    // every collection reached must refuse changes.
    private static void Walk(object? value, string path, List<string> faults, HashSet<object> seen)
    {
        if (value is null || value is string || value.GetType().IsPrimitive || value.GetType().IsEnum) return;
        var type = value.GetType();
        // Stops at objects already visited, which also ends cycles. Value types are left out,
        // since each read boxes them anew and a reference would never match.
        if (!type.IsValueType && !seen.Add(value)) return;
        if (value is IEnumerable items)
        {
            // Nor may a read-only member's collection be changed by casting it back.
            if (value is Array { Length: > 0 } || (value is not Array && !IsReadOnlyCollection(value)))
                faults.Add($"{path}: the {type.Name} behind it can be changed");
            // Dictionaries are walked by their values. Enumerating the pairs would end the search
            // at once, because KeyValuePair is not a game type and the namespace check below would
            // stop it.
            foreach (var item in value is IDictionary map ? map.Values : items) Walk(item, $"{path}[]", faults, seen);
            return;
        }
        // Goes no deeper into framework or engine types; their own members are not designer data.
        if (type.Namespace?.StartsWith("Cubelings.Game", StringComparison.Ordinal) != true) return;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsInitOnly) faults.Add($"{path}.{f.Name}: a public field of {type.Name} can be set");
            Member(f.FieldType, f.GetValue(value), $"{path}.{f.Name}", faults, seen);
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Indexers need arguments, so GetValue without any would throw.
            if (p.GetIndexParameters().Length > 0) continue;
            // An init accessor is also a public setter to reflection. Only the IsExternalInit
            // modifier on its return parameter tells it from an ordinary one.
            if (p.SetMethod is { IsPublic: true } set && !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit)))
                faults.Add($"{path}.{p.Name}: {type.Name} has a public setter");
            // The unit's templates are the current runtime's, not data.
            if (p.PropertyType.IsAssignableTo(typeof(SceneObject))) continue;
            Member(p.PropertyType, p.GetValue(value), $"{path}.{p.Name}", faults, seen);
        }
    }

    /// <summary>
    /// Judges the declared type, which Walk cannot see from the value alone: a member declared as
    /// List is a fault even when it is null. An array member is a fault only when it has elements,
    /// as an empty one has nothing to overwrite. For IReadOnlyList&lt;float[]&gt; the outer type
    /// passes, but each inner array is reported.
    /// </summary>
    private static void Member(Type declared, object? value, string path, List<string> faults, HashSet<object> seen)
    {
        if (declared.IsArray && value is Array { Length: > 0 }) faults.Add($"{path}: an array ({declared.Name}) can be written through");
        else if (IsChangeable(declared)) faults.Add($"{path}: declared as {declared.Name}, which can be changed");
        // An array's or list's elements are reached through their declared element type too.
        if (value is IEnumerable and not string && ElementType(declared) is { } element && (element.IsArray || IsChangeable(element)))
            foreach (var item in (IEnumerable)value) Member(element, item, $"{path}[]", faults, seen);
        Walk(value, path, faults, seen);
    }

    /// <summary>
    /// Asks the non-generic interfaces first and then each ICollection&lt;T&gt;. The second step is
    /// needed for types such as HashSet, which implement only the generic one.
    /// </summary>
    private static bool IsReadOnlyCollection(object value)
    {
        if (value is IList { IsReadOnly: false } || value is IDictionary { IsReadOnly: false }) return false;
        foreach (var i in value.GetType().GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>) && !(bool)i.GetProperty("IsReadOnly")!.GetValue(value)!)
                return false;
        return true;
    }

    /// <summary>
    /// Matches these exact generic definitions, so IReadOnlyList and its like pass here and are
    /// judged by their actual value in Walk.
    /// </summary>
    private static bool IsChangeable(Type t)
    {
        if (!t.IsGenericType) return false;
        var g = t.GetGenericTypeDefinition();
        return g == typeof(List<>) || g == typeof(IList<>) || g == typeof(ICollection<>) || g == typeof(Dictionary<,>)
            || g == typeof(IDictionary<,>) || g == typeof(HashSet<>) || g == typeof(ISet<>);
    }

    /// <summary>
    /// Gives the element for arrays and for types with a single argument. A dictionary has two and
    /// gives null, so its values are checked by Walk alone.
    /// </summary>
    private static Type? ElementType(Type t) => t.IsArray ? t.GetElementType()
        : t.IsGenericType && t.GetGenericArguments().Length == 1 ? t.GetGenericArguments()[0] : null;
}
