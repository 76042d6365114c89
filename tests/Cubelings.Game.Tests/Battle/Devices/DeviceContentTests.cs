/*
 * Checks the devices that arena content places on each layout. The shipped layouts must hold a set
 * mix of devices, and the shipped units must be small enough for the finish line. The bad cases
 * then change the device list of the first layout in a content copy, by replacing one entry or
 * filtering the whole list, and the loader must refuse the copy. The messages name that first
 * layout, so they depend on its place and name in the content.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Cubelings.Game.Tests.Battle;

public class DeviceContentTests
{
    private static readonly string RealFolder = ContentLoader.FindContentFolder();

    /// <summary>
    /// Looks for one device of the kind that also meets the extra condition; without a condition
    /// the kind alone decides.
    /// </summary>
    private static bool Has(ArenaLayout l, string kind, Func<ArenaDevicePlace, bool>? also = null) =>
        l.Devices.Any(d => d.Kind == kind && (also?.Invoke(d) ?? true));

    [Fact]
    public void Every_layout_holds_a_fair_mix_and_the_tutorial_rounds_what_they_teach()
    {
        var a = ContentLoader.Load(RealFolder).Arenas;
        // The sign of a gate's amount sets what it does: above zero it clones, below zero it
        // destroys. One moving gate may count for the moving check and for one of the signs at
        // once.
        Assert.All(a.Maps, l =>
        {
            Assert.True(Has(l, DeviceKinds.Gate, d => d.Amount > 0), $"{l.Name}: a cloning gate");
            Assert.True(Has(l, DeviceKinds.Gate, d => d.Amount < 0), $"{l.Name}: a destroying gate");
            Assert.True(Has(l, DeviceKinds.Gate, d => d.Mover is not null), $"{l.Name}: a moving gate");
            Assert.True(Has(l, DeviceKinds.Box), $"{l.Name}: a box");
            Assert.True(Has(l, DeviceKinds.Saw), $"{l.Name}: a saw");
        });
        // Tutorial layouts are held to this shorter rule: exactly one kill zone and at least one
        // finish block.
        Assert.All(a.Maps.Concat(a.TutorialMaps), l =>
        {
            Assert.Single(l.Devices, d => d.Kind == DeviceKinds.KillZone);
            Assert.True(Has(l, DeviceKinds.FinishBlock));
        });
        // Each tutorial round has its own lesson: first a cloning gate, then both signs of gate,
        // then a saw, and last a moving gate with a saw and a box.
        var t = a.TutorialMaps;
        Assert.True(Has(t[0], DeviceKinds.Gate, d => d.Amount > 0));
        Assert.True(Has(t[1], DeviceKinds.Gate, d => d.Amount > 0) && Has(t[1], DeviceKinds.Gate, d => d.Amount < 0));
        Assert.True(Has(t[2], DeviceKinds.Saw));
        Assert.True(Has(t[3], DeviceKinds.Gate, d => d.Mover is not null) && Has(t[3], DeviceKinds.Saw) && Has(t[3], DeviceKinds.Box));
    }

    [Fact]
    public void No_unit_reaches_further_than_the_finish_line_allows()
    {
        // Half the diagonal times the size gives the reach: a unit of size 1 with a 1 by 1
        // collider reaches about 0.71. A smaller collider still counts as that full square,
        // through the maximum with the root of 2.
        var looks = ContentLoader.Load(RealFolder).UnitLooks!;
        // A unit turned any way reaches half its diagonal from its centre.
        Assert.All(looks.Units.Values, u =>
            Assert.True(u.Size * MathF.Max(u.Collider.Length(), MathF.Sqrt(2)) / 2 < DeviceCheck.FinishLineReach, u.CardId));
    }

    /// <summary>
    /// Three rows need their numbers explained. A gate's travel is checked as well as its place:
    /// from x 0 with distance 6 it gets to x -6, off the floor. The kill zone row fails by adding a
    /// second one, so entry 0 must not be the shipped kill zone. The turned finish block would end
    /// at 14.15 if it were straight (13.7 + 0.45), under the limit of 14.3; the turn of 45 degrees
    /// takes its corner to 14.34.
    /// </summary>
    public static TheoryData<string, string> BadDevices => new()
    {
        // a change to the first layout's devices, and what the message must say
        { "0={\"kind\":\"lava\",\"at\":[0,0]}", "maps layout \"Meadow Run\" (entry 0): device 0: the kind \"lava\" is not one of gate, box, saw, spinner, killZone, finishBlock" },
        { "0={\"at\":[0,0]}", "device 0: the field \"kind\" is missing" },
        { "0={\"kind\":\"gate\",\"at\":[0,0]}", "device 0 (gate): the field \"amount\" is missing" },
        { "0={\"kind\":\"gate\",\"at\":[0,0],\"amount\":2.5}", "device 0 (gate): \"amount\" holds 2.5, not a whole number in -50..50" },
        { "0={\"kind\":\"gate\",\"at\":[0,0],\"amount\":2,\"speed\":3}", "device 0 (gate): \"speed\" is not a field of a gate" },
        { "0={\"kind\":\"gate\",\"at\":[0,0],\"amount\":2,\"mover\":{\"speed\":1,\"distance\":2,\"centered\":\"yes\"}}", "device 0 (gate) mover: \"centered\" holds \"yes\", not true or false" },
        { "0={\"kind\":\"gate\",\"at\":[0,0],\"amount\":2,\"mover\":{\"speed\":1,\"distance\":6}}", "device 0 (gate) moves to (-6, 0), which is not on clear floor" },
        { "0={\"kind\":\"box\",\"at\":[0,0],\"size\":[0,1]}", "device 0 (box): \"size\" is [0, 1]" },
        { "0={\"kind\":\"saw\",\"points\":[[0,0],[9,0]]}", "device 0 (saw) waypoint 1 (9, 0) is not on clear floor" },
        { "0={\"kind\":\"saw\",\"points\":[]}", "device 0 (saw): \"points\" needs at least 1 points" },
        { "0={\"kind\":\"spinner\",\"at\":[-4.2,3]}", "maps layout \"Meadow Run\" (entry 0): device 0 (-4.2, 3) is not on clear floor" },
        { "0={\"kind\":\"killZone\"}", "needs exactly one device of kind \"killZone\"" },
        { "0={\"kind\":\"finishBlock\",\"at\":[0,14.5]}", "device 0 (finishBlock) reaches up to y 14.95; a block must stay at or below y 14.3" },
        { "0={\"kind\":\"finishBlock\",\"at\":[0,13.7],\"rotation\":45}", "device 0 (finishBlock) reaches up to y 14.34" },
    };

    [Theory]
    [MemberData(nameof(BadDevices))]
    public void A_bad_device_is_refused_with_its_file_layout_and_entry(string change, string message)
    {
        using var copy = CopyWith(change);
        var folder = copy.Folder;
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        Assert.Contains(e.Errors, x => x.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_layout_without_its_kill_zone_or_finish_line_is_refused()
    {
        // Both kinds are removed in one copy, and both messages must come from the same load, so
        // the loader has to carry on after the first error.
        using var copy = CopyWith(null, devices => devices.Where(d => d!["kind"]!.GetValue<string>() is not ("killZone" or "finishBlock")));
        var folder = copy.Folder;
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        Assert.Contains(e.Errors, x => x.Contains("maps layout \"Meadow Run\" (entry 0): the layout needs exactly one device of kind \"killZone\"", StringComparison.Ordinal));
        Assert.Contains(e.Errors, x => x.Contains("the finish line needs at least one block", StringComparison.Ordinal));
    }

    /// <summary>"i=json" replaces device i of the first layout; or a filter over its whole list.</summary>
    private static ContentCopy CopyWith(string? change, Func<JsonArray, IEnumerable<JsonNode?>>? filter = null)
    {
        var copy = new ContentCopy();
        var folder = copy.Folder;
        var path = Path.Combine(folder, ContentLoader.ArenasFile);
        // Parsed with the default options, which reject comments, so this helper needs an
        // arenas.json that has none.
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var devices = root["maps"]![0]!["devices"]!.AsArray();
        if (change is not null)
        {
            var i = int.Parse(change[..change.IndexOf('=')], System.Globalization.CultureInfo.InvariantCulture);
            // The array is still part of the root, so replacing an entry here changes what is
            // written out below.
            devices[i] = JsonNode.Parse(change[(change.IndexOf('=') + 1)..]);
        }
        // A JSON node can have only one parent. The kept entries still belong to the old array, so
        // they are cloned before they go into the new one.
        if (filter is not null)
            root["maps"]![0]!["devices"] = new JsonArray([.. filter(devices).Select(d => d?.DeepClone())]);
        File.WriteAllText(path, root.ToJsonString());
        return copy;
    }
}
