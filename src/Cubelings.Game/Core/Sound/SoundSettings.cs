/*
 * Turns a content folder's sounds.json into checked, read-only settings and hands them to a sound
 * controller. LoadCached is the shared way in: it builds the set of known clips, calls Load, which
 * reads the text and passes it to Parse, and keeps the result per folder. Parse walks the JSON
 * through a Reader, which swaps a bad value for a usable one and logs it, so one mistake does not
 * cost the whole file. The cache and the record of which logs have heard which warnings are shared
 * by the whole process and guarded by one lock. ApplyTo then copies the result into a controller,
 * and has to run before that controller's Init.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The audio service's designer data (content/sounds.json): one entry per sound type, the music
/// clips in the order menu, versus, battle, and the music options. A bad value is logged with the
/// file and entry it came from and replaced by a safe one.
/// </summary>
public sealed class SoundSettings
{
    public const string FileName = "sounds.json";

    public IReadOnlyList<SoundController.SoundEffect> SoundEffects { get; init; } = [];
    public IReadOnlyList<string> MusicClips { get; init; } = [];
    public SoundController.MusicFilter MusicFilter { get; init; } = SoundController.MusicFilter.None;
    /// <summary>
    /// Also the fallback Parse uses when the file gives no usable musicVolume.
    /// </summary>
    public float MusicVolume { get; init; } = 0.5f;
    public bool AutoNext { get; init; }
    /// <summary>
    /// True even in the settings returned for an unreadable file; that stays silent because
    /// PlayMusic returns at once when there are no clips.
    /// </summary>
    public bool AutoPlay { get; init; } = true;
    public bool RandomMusic { get; init; }

    /// <summary>Sets the designer values of a controller: its own lists of the shared entries (their playing state is the controller's).</summary>
    public void ApplyTo(SoundController controller)
    {
        // The spread makes a new array for each controller. ResetSoundEffect replaces elements of
        // that array, so sharing one would carry its 0.7 start pitch into the cached settings and
        // every other controller. The entries themselves are immutable and can be shared.
        controller.soundEffects = [.. SoundEffects];
        controller.musicClips = [.. MusicClips];
        // Init builds the filters from this value and reads autoPlay only once, so setting them
        // after Init creates no filter and starts no music.
        controller.musicFilter = MusicFilter;
        controller.musicVolume = MusicVolume;
        controller.autoNext = AutoNext;
        controller.autoPlay = AutoPlay;
        controller.randomMusic = RandomMusic;
    }

    // Each folder's settings with what reading them logged, told again to every runtime that takes them.
    private static readonly Dictionary<string, (SoundSettings Settings, LogLine[] Heard)> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards both Cache and the sets inside Told. It is held while the files are read, so two
    /// threads asking for the same new folder cause one read, the second waiting for the first.
    /// </summary>
    private static readonly Lock CacheLock = new();

    // The logs already told of a folder's warnings: a runtime builds its sound service at every load.
    private static readonly ConditionalWeakTable<Log, HashSet<string>> Told = new();

    /// <summary>
    /// Loads a content folder's file once per process (checked against its clip list); every log it
    /// is asked with gets the warnings the reading gave, once.
    /// </summary>
    public static SoundSettings LoadCached(string contentFolder, Log log)
    {
        // The full path is the key, so "content" and "./content" share one entry. The comparison
        // is ordinal, so spellings that differ in case are cached apart.
        var folder = Path.GetFullPath(contentFolder);
        (SoundSettings Settings, LogLine[] Heard) entry;
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(folder, out entry))
            {
                // Reading logs into a private log, not the caller's, so that the lines can be
                // stored with the settings and repeated to later logs that never saw the read.
                var heard = new Log();
                // Null here means there is no usable clip list, and it is passed on as a null
                // check, which accepts any name that is not blank.
                var known = KnownClips(folder, heard);
                entry = (Load(folder, heard, known is null ? null : known.Contains), [.. heard.Lines]);
                // A failed read is cached too: after a missing file, the silent settings are
                // returned until ClearCache, even if the file has appeared since.
                Cache[folder] = entry;
            }
            // Add returns false when this log has already been told about this folder, which ends
            // the call without repeating anything. The first call for a log falls through to the
            // replay below.
            if (!Told.GetOrCreateValue(log).Add(folder)) return entry.Settings;
        }
        // Runs outside the lock, which is fine for the data: entry is a local copy and its Heard
        // array is not changed after it is stored.
        foreach (var line in entry.Heard)
        {
            if (line.Severity == LogSeverity.Error) log.Error(line.Text);
            else if (line.Severity == LogSeverity.Warning) log.Warning(line.Text);
            else log.Info(line.Text);
        }
        return entry.Settings;
    }

    /// <summary>Forgets every cached folder, so the next load reads the files again (settings handed out stay as they are).</summary>
    public static void ClearCache()
    {
        // Told has to go together with Cache; otherwise a log that had heard the old warnings
        // would be skipped when the files are read again, and new warnings would not reach it.
        lock (CacheLock)
        {
            Cache.Clear();
            Told.Clear();
        }
    }

    /// <summary>Clip names of content/audio/clips.json; null when there is no list (then names are not checked).</summary>
    public static HashSet<string>? KnownClips(string contentFolder, Log log)
    {
        var path = Path.Combine(contentFolder, "audio", "clips.json");
        // Having no list is accepted without a warning; only a list that exists but cannot be read
        // is reported.
        if (!File.Exists(path)) return null;
        try
        {
            // A root that is not an array, or an element that is not an object, throws
            // InvalidOperationException and so discards the whole list. An object without a string
            // name is merely passed over.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var clip in doc.RootElement.EnumerateArray())
                if (clip.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) names.Add(n.GetString()!);
            // An empty array gives an empty set, not null, so checking stays on and every clip
            // name is refused.
            return names;
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            log.Warning($"{FileName}: cannot read the clip list audio/clips.json ({e.Message}); clip names are not checked");
            return null;
        }
    }

    /// <summary>Reads the file from a content folder; a missing or unreadable file gives silence, logged.</summary>
    public static SoundSettings Load(string contentFolder, Log log, Func<string, bool>? clipExists = null)
    {
        var path = Path.Combine(contentFolder, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{FileName}: cannot read {path} ({e.Message}); no sounds will play");
            // Default settings hold no effects and no music clips, so the caller gets a usable
            // object and needs no null check.
            return new SoundSettings();
        }
        return Parse(text, log, clipExists);
    }

    /// <summary>
    /// Only invalid JSON or a root that is not an object makes this give up and return the
    /// defaults. Below that level each value fails on its own.
    /// </summary>
    public static SoundSettings Parse(string json, Log log, Func<string, bool>? clipExists = null)
    {
        var settings = new SoundSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            log.Warning($"{FileName}: not valid JSON ({e.Message}); no sounds will play");
            return settings;
        }
        // The elements read from doc are valid only until it is disposed, so everything kept in
        // the settings is copied out as strings, numbers and enums inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{FileName}: the top level must be an object; no sounds will play");
                return settings;
            }
            var reader = new Reader(log, clipExists);
            var musicVolume = reader.Float(root, "musicVolume", "music", settings.MusicVolume, 0f, 1f);
            var autoNext = reader.Bool(root, "autoNext", "music", settings.AutoNext);
            var autoPlay = reader.Bool(root, "autoPlay", "music", settings.AutoPlay);
            var randomMusic = reader.Bool(root, "randomMusic", "music", settings.RandomMusic);
            var musicFilter = reader.Filter(root);
            var musicClips = reader.ClipList(root, "musicClips", "music");
            // Counts the clips left after checking, so three names with one unknown give 2. This
            // only warns; the shorter list is still used.
            if (musicClips.Count < 3)
                log.Warning($"{FileName}: musicClips has {musicClips.Count} clips; the game plays clips 0 (menu), 1 (versus) and 2 (battle)");

            var soundEffects = new List<SoundController.SoundEffect>();
            if (root.TryGetProperty("soundEffects", out var effects) && effects.ValueKind == JsonValueKind.Array)
            {
                // Counts positions in the file, skipped entries included, so that soundEffects[4]
                // in a warning is the fifth item as written.
                var i = 0;
                foreach (var item in effects.EnumerateArray())
                {
                    // Passes the entries accepted so far, so a skipped entry does not make a later
                    // one of the same type count as a repeat.
                    if (reader.Effect(item, i, soundEffects) is { } e) soundEffects.Add(e);
                    i++;
                }
            }
            else
            {
                log.Warning($"{FileName}: soundEffects is missing or not a list; no effects will play");
            }
            // The lists are wrapped read-only because LoadCached gives the same settings object to
            // every caller.
            settings = new SoundSettings
            {
                SoundEffects = soundEffects.AsReadOnly(),
                MusicClips = musicClips.AsReadOnly(),
                MusicFilter = musicFilter,
                MusicVolume = musicVolume,
                AutoNext = autoNext,
                AutoPlay = autoPlay,
                RandomMusic = randomMusic,
            };
        }
        return settings;
    }

    /// <summary>
    /// Carries the log and the clip check through one parse. Its methods share a pattern: an absent
    /// property quietly gives the fallback, a wrong one is logged under the where label and
    /// replaced.
    /// </summary>
    private sealed class Reader(Log log, Func<string, bool>? clipExists)
    {
        public SoundController.SoundEffect? Effect(JsonElement item, int index, List<SoundController.SoundEffect> earlier)
        {
            var where = $"soundEffects[{index}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"{FileName}: {where} is not an object; skipped");
                return null;
            }
            // Enum.TryParse also accepts digits, so "3" would pass as Click and satisfy IsDefined;
            // the int.TryParse test is what turns it away. Matching is case-sensitive, so "click"
            // is refused.
            if (!item.TryGetProperty("soundType", out var typeValue) || typeValue.ValueKind != JsonValueKind.String
                || !Enum.TryParse<SoundController.SoundType>(typeValue.GetString(), ignoreCase: false, out var type)
                || !Enum.IsDefined(type) || int.TryParse(typeValue.GetString(), out _))
            {
                log.Warning($"{FileName}: {where} has no known soundType; skipped");
                return null;
            }
            where = $"soundEffects[{index}] ({type})";
            // The repeat is still added to the list. The controller's EntryOf returns the first
            // match, which is why the later one stays unheard.
            if (earlier.Exists(e => e.soundType == type))
                log.Warning($"{FileName}: {where} repeats a sound type; only the first entry of a type plays");

            // Either property is enough. When both are given, PlaySoundEffect picks from clips and
            // leaves clip unused.
            var clip = Clip(item, "clip", where);
            var clips = ClipList(item, "clips", where);
            if (clip is null && clips.Count == 0)
            {
                log.Warning($"{FileName}: {where} names no clip; skipped");
                return null;
            }
            var volume = Float(item, "volume", where, 1f, 0f, 1f);
            // Read before the other pitches because it is their fallback: an entry giving only
            // pitch 1.2 gets a start pitch of 1.2 and a random range of 1.2 to 1.2.
            var pitch = Float(item, "pitch", where, 1f, 0.05f, 4f);
            // The lower bound must stay above 0, since the controller takes a current pitch of 0
            // to mean that no progressive run is under way.
            var startPitch = Float(item, "startPitch", where, pitch, 0.05f, 4f);
            var pitchDelta = Float(item, "pitchDelta", where, 0f, -1f, 1f);
            // At 0 the controller starts no reset sequence, so a progressive run is not ended by
            // time.
            var pitchResetAfterSecond = Float(item, "pitchResetAfterSecond", where, 0f, 0f, 60f);
            var minPitch = Float(item, "minPitch", where, pitch, 0.05f, 4f);
            var maxPitch = Float(item, "maxPitch", where, pitch, 0.05f, 4f);
            // Can happen with just one bound given: pitch 1 and minPitch 1.5 leave maxPitch at 1,
            // so both become 1.
            if (minPitch > maxPitch)
            {
                log.Warning($"{FileName}: {where} minPitch {minPitch} is above maxPitch {maxPitch}; both set to {pitch}");
                minPitch = maxPitch = pitch;
            }
            // May stay empty; PlaySoundEffect then warns and uses the entry's plain pitch when a
            // fixed-value pitch is asked for.
            var possiblePitches = new List<float>();
            if (item.TryGetProperty("possiblePitches", out var list))
            {
                if (list.ValueKind == JsonValueKind.Array)
                {
                    foreach (var p in list.EnumerateArray())
                    {
                        if (p.ValueKind == JsonValueKind.Number && p.GetSingle() > 0f) possiblePitches.Add(p.GetSingle());
                        else log.Warning($"{FileName}: {where} possiblePitches holds {p.GetRawText()}, not a positive number; left out");
                    }
                }
                else
                {
                    log.Warning($"{FileName}: {where} possiblePitches is not a list; ignored");
                }
            }
            return new SoundController.SoundEffect
            {
                soundType = type,
                clip = clip,
                clips = clips.AsReadOnly(),
                volume = volume,
                pitch = pitch,
                startPitch = startPitch,
                pitchDelta = pitchDelta,
                pitchResetAfterSecond = pitchResetAfterSecond,
                minPitch = minPitch,
                maxPitch = maxPitch,
                possiblePitches = possiblePitches.AsReadOnly(),
                useSoundCooldown = Bool(item, "useSoundCooldown", where, false),
                cooldownAfterSoundPlayedInSeconds = Float(item, "cooldownAfterSoundPlayedInSeconds", where, 0f, 0f, 60f),
            };
        }

        /// <summary>
        /// Refuses digits in the same way as soundType: "2" would otherwise be read as HighPass.
        /// </summary>
        public SoundController.MusicFilter Filter(JsonElement root)
        {
            if (!root.TryGetProperty("musicFilter", out var v)) return SoundController.MusicFilter.None;
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse<SoundController.MusicFilter>(v.GetString(), false, out var f)
                && Enum.IsDefined(f) && !int.TryParse(v.GetString(), out _))
                return f;
            log.Warning($"{FileName}: music musicFilter {v.GetRawText()} is not None, LowPass, HighPass or Both; None is used");
            return SoundController.MusicFilter.None;
        }

        /// <summary>
        /// Absent and null both mean no clip and are not logged. A blank, non-string or unknown
        /// name also gives null, but with a warning.
        /// </summary>
        public string? Clip(JsonElement obj, string name, string where)
        {
            if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            {
                log.Warning($"{FileName}: {where} {name} is not a clip name; ignored");
                return null;
            }
            var clip = v.GetString()!;
            if (clipExists is not null && !clipExists(clip))
            {
                log.Warning($"{FileName}: {where} {name} \"{clip}\" is not a known clip; ignored");
                return null;
            }
            return clip;
        }

        /// <summary>
        /// Bad elements are dropped one by one and the rest keep their order. Unlike Clip, an
        /// explicit null is logged, as it is not a list.
        /// </summary>
        public List<string> ClipList(JsonElement obj, string name, string where)
        {
            var result = new List<string>();
            if (!obj.TryGetProperty(name, out var v)) return result;
            if (v.ValueKind != JsonValueKind.Array)
            {
                log.Warning($"{FileName}: {where} {name} is not a list; ignored");
                return result;
            }
            foreach (var c in v.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(c.GetString()))
                {
                    log.Warning($"{FileName}: {where} {name} holds {c.GetRawText()}, not a clip name; left out");
                    continue;
                }
                var clip = c.GetString()!;
                if (clipExists is not null && !clipExists(clip))
                {
                    log.Warning($"{FileName}: {where} {name} \"{clip}\" is not a known clip; left out");
                    continue;
                }
                result.Add(clip);
            }
            return result;
        }

        /// <summary>
        /// A value of the wrong kind gives the fallback, while a number out of range is clamped to
        /// the nearer bound: volume 1.5 with a fallback of 1 and a range of 0..1 becomes 1, and
        /// -0.2 becomes 0. The fallback itself is not checked against the range.
        /// </summary>
        public float Float(JsonElement obj, string name, string where, float fallback, float min, float max)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            // The kind is tested first because TryGetSingle throws on anything but a number.
            // IsFinite catches a number too large for a float, such as 1e39, which can come back
            // as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                log.Warning($"{FileName}: {where} {name} {v.GetRawText()} is not a number; {fallback} is used");
                return fallback;
            }
            if (f < min || f > max)
            {
                var clamped = MathEx.Clamp(f, min, max);
                log.Warning($"{FileName}: {where} {name} {f} is outside {min}..{max}; {clamped} is used");
                return clamped;
            }
            return f;
        }

        /// <summary>
        /// Only the JSON literals count; 1 or the string "true" is logged and gives the fallback.
        /// </summary>
        public bool Bool(JsonElement obj, string name, string where, bool fallback)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            log.Warning($"{FileName}: {where} {name} {v.GetRawText()} is not true or false; {fallback} is used");
            return fallback;
        }
    }
}
