/*
 * Loads the shipped arena and physics content through the real loader, then proves that damaged
 * copies of it are refused. The first test checks the counts, names and clear space of the real
 * folder. Each bad case is a short text command which CopyWith applies to one JSON file in a
 * content copy, and loading that copy must throw with the expected text among its errors. The
 * expected texts quote shipped layout names, entry numbers and positions, so renaming or
 * reordering layouts means updating the table too.
 */
using System.Text.Json.Nodes;

namespace Cubelings.Game.Tests.Battle;

public class ArenaContentTests
{
    private static readonly string RealFolder = ContentLoader.FindContentFolder();

    [Fact]
    public void TheShippedArenasLoadWithRoomForTheSquad()
    {
        var c = ContentLoader.Load(RealFolder);
        var a = c.Arenas;
        Assert.True(a.Maps.Count >= 8);
        Assert.Equal(ContentLoader.TutorialRounds, a.TutorialMaps.Count);
        // With -1 a layout is drawn for each match; any other value would pin every match to that
        // one layout.
        Assert.Equal(-1, a.MapIndex);
        // Names must differ across both lists together, so a tutorial layout may not reuse the
        // name of a normal one.
        Assert.Equal(a.Maps.Count + a.TutorialMaps.Count, a.Maps.Concat(a.TutorialMaps).Select(l => l.Name).Distinct().Count());
        Assert.All(a.Maps.Concat(a.TutorialMaps), l =>
        {
            // Portrait: the cannon at the bottom, the enemy at the top, a lane several units wide.
            Assert.True(l.LaneWidth >= 3f);
            Assert.True(l.Cannon.Y < l.EnemiesSpawnPoint.Y - 25f);
            Assert.True(ArenaCheck.Clearance(l, l.EnemiesSpawnPoint) >= ContentLoader.SpawnClearance);
        });
        Assert.NotEmpty(c.Physics.Pairs);
    }

    /// <summary>
    /// The row for index 8 relies on exactly eight shipped maps: valid indexes are then -1..7 and 8
    /// is the first one outside. Adding a map changes both that index and the quoted range.
    /// </summary>
    public static TheoryData<string, string> BadArenas => new()
    {
        // a change to arenas.json or physics.json, and what the message must say
        { "maps=[]", "content/arenas.json: \"maps\" holds no layout" },
        { "mapIndex=8", "\"mapIndex\" is 8, out of range -1..7" },
        { "mapIndex=-2", "\"mapIndex\" is -2, out of range" },
        { "tutorialMaps.drop", "\"tutorialMaps\" holds 3 layout(s); the tutorial match needs 4" },
        { "maps.0.lane.points=[[0,23],[4.9,5],[0,-12]]", "maps layout \"Meadow Run\" (entry 0): the lane leaves the clear floor" },
        { "maps.1.enemiesSpawnPoint=[4,22]", "maps layout \"Zigzag Canyon\" (entry 1): \"enemiesSpawnPoint\" (4, 22) has 1 units of clear floor around it; it needs 2.5" },
        { "maps.2.cannon=[-3.6,4.5]", "maps layout \"Lagoon Bend\" (entry 2): \"cannon\" (-3.6, 4.5) is not on clear floor" },
        { "maps.3.floor.outline=[[0,0],[4,4],[4,0],[0,2]]", "maps layout \"Frozen Funnel\" (entry 3): floor: the outline crosses itself" },
        { "tutorialMaps.2.walls.0={\"outline\":[[0,0],[1,0]],\"color\":\"#fff\"}", "tutorialMaps layout \"Training Shore\" (entry 2): wall 0: \"outline\" needs at least 3 points" },
        { "tutorialMaps.0.backdrop=\"green\"", "tutorialMaps layout \"Training Yard\" (entry 0): layout: \"backdrop\" holds \"green\", not a colour" },
        { "maps.4.name=\"Meadow Run\"", "the name \"Meadow Run\" is used twice" },
        { "physics:collide.Walls=[\"PlayerUnits\"]", "content/physics.json: \"EnemyUnits\" and \"Walls\" disagree" },
        { "physics:collide.Lava=[]", "content/physics.json: layer \"Lava\" is not one of" },
    };

    [Theory]
    [MemberData(nameof(BadArenas))]
    public void ABadArenaIsRefusedWithItsFileAndLayout(string change, string message)
    {
        using var copy = CopyWith(change);
        var folder = copy.Folder;
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        // One edit can raise several errors, so it is enough that one of them holds the text.
        Assert.Contains(e.Errors, x => x.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>"path=json" sets a value (path parts split by dots, numbers index lists); "path.drop" removes a list's last entry.</summary>
    private static ContentCopy CopyWith(string change)
    {
        var copy = new ContentCopy();
        var folder = copy.Folder;
        var file = change.StartsWith("physics:", StringComparison.Ordinal) ? ContentLoader.PhysicsFile : ContentLoader.ArenasFile;
        if (file == ContentLoader.PhysicsFile) change = change["physics:".Length..];
        var path = Path.Combine(folder, file);
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var drop = change.EndsWith(".drop", StringComparison.Ordinal);
        var (target, value) = drop ? (change[..^5], null) : (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        var parts = target.Split('.');
        JsonNode node = root;
        // Stops one step short of the target, because a JSON value is replaced through its parent.
        // For "maps.0.lane.points" the walk ends on the lane object and "points" is left for the
        // assignment.
        foreach (var p in parts[..^1]) node = int.TryParse(p, out var i) ? node[i]! : node[p]!;
        var last = parts[^1];
        if (drop)
        {
            var list = node[last]!.AsArray();
            list.RemoveAt(list.Count - 1);
        }
        else if (int.TryParse(last, out var li)) node[li] = JsonNode.Parse(value!);
        else node[last] = JsonNode.Parse(value!);
        File.WriteAllText(path, root.ToJsonString());
        return copy;
    }
}
