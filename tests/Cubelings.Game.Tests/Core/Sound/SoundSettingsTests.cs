/*
 * Checks how SoundSettings turns sounds.json into usable settings, once with the content folder on
 * disk and otherwise with JSON written inline. Load and Parse both report through the Log handed
 * to them, and bad input is expected to be dropped or replaced instead of thrown. The tests
 * therefore read the returned settings and the log lines together, each test with a Log of its
 * own.
 */
using Cubelings.Engine;
using static Cubelings.Game.SoundController;

namespace Cubelings.Game.Tests.Core;

public class SoundSettingsTests
{
    private static string ContentFolder()
    {
        // Climbs from the folder of the test binaries to the nearest ancestor holding a "content"
        // directory. Past the drive root Parent is null, which ends the loop and leads to the
        // exception below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content"), "content");
    }

    // Every type some screen or device of the game plays.
    public static readonly SoundType[] PlayedTypes =
    [
        SoundType.Victory, SoundType.Fail, SoundType.Click, SoundType.Upgrade, SoundType.OpponentFound, SoundType.Pop1,
        SoundType.CannonShot, SoundType.BoxBreak, SoundType.ImpulseSpell, SoundType.HealSpell, SoundType.DestroySpell,
        SoundType.CubeDeath, SoundType.SawHit, SoundType.ChestReward,
    ];

    [Fact]
    public void The_shipped_file_loads_cleanly_with_an_entry_for_every_played_type_and_three_music_clips()
    {
        var log = new Log();
        var known = SoundSettings.KnownClips(ContentFolder(), log);
        Assert.NotNull(known);
        var s = SoundSettings.Load(ContentFolder(), log, known.Contains);
        // KnownClips and Load share this log, so a complaint from either one fails the test.
        Assert.Empty(log.Lines);
        Assert.Equal(3, s.MusicClips.Count);
        Assert.True(s.AutoPlay);
        Assert.False(s.AutoNext || s.RandomMusic);
        foreach (var t in PlayedTypes)
        {
            // Single fails on a missing entry and on a duplicate alike.
            var e = Assert.Single(s.SoundEffects, e => e.soundType == t);
            Assert.True(e.pitch > 0 && e.volume > 0, $"{t} must be audible");
        }
    }

    [Fact]
    public void Bad_entries_are_logged_by_file_and_entry_and_replaced_by_safe_values()
    {
        var log = new Log();
        var s = SoundSettings.Parse("""
            {
              "musicClips": ["A", 5],
              "musicFilter": "Sideways",
              "musicVolume": 3,
              "autoPlay": "yes",
              "soundEffects": [
                { "soundType": "Click", "clip": "Click", "volume": 0.5, "pitch": 0 },
                { "soundType": "Nope", "clip": "X" },
                { "soundType": "Fail" },
                { "soundType": "Pop1", "clip": "Pop1", "minPitch": 2, "maxPitch": 1, "possiblePitches": [1, -2] },
                { "soundType": "Click", "clip": "Other" }
              ]
            }
            """, log);
        Assert.Equal(["A"], s.MusicClips);
        Assert.Equal(MusicFilter.None, s.MusicFilter);
        Assert.Equal(1f, s.MusicVolume);
        Assert.True(s.AutoPlay);
        // Entries 1 (unknown type) and 2 (no clip) are dropped, so file entry 3 becomes
        // SoundEffects[1]. The repeated Click is logged yet stays in the list.
        Assert.Equal([SoundType.Click, SoundType.Pop1, SoundType.Click], s.SoundEffects.Select(e => e.soundType));
        Assert.Equal(0.05f, s.SoundEffects[0].pitch);
        Assert.Equal([1f], s.SoundEffects[1].possiblePitches);
        // minPitch 2 lies above maxPitch 1; the test requires the two to end up equal, not which
        // value wins.
        Assert.Equal(s.SoundEffects[1].minPitch, s.SoundEffects[1].maxPitch);

        // Indexes in these messages count entries in the file, not in the resulting list.
        string[] expected =
        [
            "musicClips holds 5", "musicFilter \"Sideways\"", "musicVolume 3", "autoPlay \"yes\"", "musicClips has 1 clips",
            "soundEffects[0] (Click) pitch 0", "soundEffects[1] has no known soundType", "soundEffects[2] (Fail) names no clip",
            "soundEffects[3] (Pop1) minPitch 2", "soundEffects[3] (Pop1) possiblePitches holds -2", "soundEffects[4] (Click) repeats",
        ];
        foreach (var text in expected) Assert.Contains(log.Lines, l => l.Text.StartsWith("sounds.json: ", StringComparison.Ordinal) && l.Text.Contains(text));
    }

    /// <summary>
    /// Malformed text, a root that is an array, and a valid but empty object must each return
    /// settings with no effects.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{}")]
    public void An_unreadable_file_gives_silence_and_a_log_line(string json)
    {
        var log = new Log();
        var s = SoundSettings.Parse(json, log);
        Assert.Empty(s.SoundEffects);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("sounds.json: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Clips_the_library_lacks_are_left_out()
    {
        var log = new Log();
        var s = SoundSettings.Parse("""{ "musicClips": ["M", "Gone"], "soundEffects": [ { "soundType": "Woosh", "clip": "Gone", "clips": ["W", "Gone"] } ] }""", log, clip => clip != "Gone");
        Assert.Equal(["M"], s.MusicClips);
        var e = Assert.Single(s.SoundEffects);
        // The entry survives without its main clip because "W" in clips is still playable.
        Assert.Null(e.clip);
        Assert.Equal(["W"], e.clips);
    }
}
