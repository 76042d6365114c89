using System.Globalization;
using System.Text.Json;

namespace Cubelings.Engine;

/// <summary>
/// How long each audio clip lasts, so a source knows on its own when a clip has ended. Lengths are
/// registered in code or read from a manifest (content/audio/clips.json):
/// <c>[{"name": "click", "seconds": 0.12}, ...]</c>, or the same list under a "clips" key.
/// </summary>
public sealed class AudioClipLibrary
{
    /// <summary>Assumed for a clip the library does not know (logged once per clip).</summary>
    public const float UnknownClipSeconds = 1f;

    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Log _log;

    public AudioClipLibrary(Log log) => _log = log;

    public int Count => _lengths.Count;
    public IEnumerable<string> Names => _lengths.Keys;

    public void Register(string name, float seconds)
    {
        if (string.IsNullOrEmpty(name) || !float.IsFinite(seconds) || seconds < 0f)
        {
            _log.Warning($"Audio clip '{name}': bad length {seconds.ToString(CultureInfo.InvariantCulture)}, ignored");
            return;
        }
        _lengths[name] = seconds;
    }

    public bool Contains(string name) => _lengths.ContainsKey(name);

    public bool TryGetLength(string name, out float seconds) => _lengths.TryGetValue(name, out seconds);

    /// <summary>The clip's length in seconds; <see cref="UnknownClipSeconds"/> (and a log line) for an unknown clip.</summary>
    public float LengthOf(string name)
    {
        if (_lengths.TryGetValue(name, out var s)) return s;
        if (_warned.Add(name)) _log.Warning($"Audio clip '{name}' has no known length; assuming {UnknownClipSeconds} s");
        return UnknownClipSeconds;
    }

    /// <summary>Reads a manifest; returns how many clips it registered. Bad entries are logged and skipped.</summary>
    public int LoadManifest(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            _log.Warning($"Audio clip manifest is not valid JSON ({e.Message}); no clips loaded");
            return 0;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("clips", out var clips)) root = clips;
            if (root.ValueKind != JsonValueKind.Array)
            {
                _log.Warning("Audio clip manifest: expected a list of {name, seconds}; no clips loaded");
                return 0;
            }
            var loaded = 0;
            var position = 0;
            foreach (var entry in root.EnumerateArray())
            {
                position++;
                if (entry.ValueKind == JsonValueKind.Object
                    && entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    && entry.TryGetProperty("seconds", out var s) && s.ValueKind == JsonValueKind.Number
                    && s.TryGetSingle(out var seconds) && float.IsFinite(seconds) && seconds >= 0f
                    && !string.IsNullOrEmpty(n.GetString()))
                {
                    _lengths[n.GetString()!] = seconds;
                    loaded++;
                }
                else
                {
                    _log.Warning($"Audio clip manifest: entry {position} is not {{name, seconds}}; skipped");
                }
            }
            return loaded;
        }
    }

    public int LoadManifestFile(string path)
    {
        try
        {
            return LoadManifest(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Audio clip manifest {path} could not be read ({e.Message}); no clips loaded");
            return 0;
        }
    }
}
