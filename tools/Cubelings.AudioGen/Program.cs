using System.Globalization;
using System.Text;
using Cubelings.AudioGen;

// Writes the game's sound effects and music loops into content/audio as Ogg Opus files (mono,
// 24 kHz, 16-bit source), plus clips.json ({name, file, wav, seconds}). Everything is made from
// code alone, so running it again gives the same files:
//   dotnet run --project tools/Cubelings.AudioGen -- content/audio
var folder = args.Length > 0 ? args[0] : Path.Combine("content", "audio");
Directory.CreateDirectory(folder);
var clips = ClipBook.All();
long total = 0;
for (var i = 0; i < clips.Count; i++)
{
    var bytes = ClipBook.Encode(clips[i], serial: (uint)(0x43750000 + i));
    File.WriteAllBytes(Path.Combine(folder, clips[i].Name + ".opus"), bytes);
    total += bytes.Length;
}
File.WriteAllText(Path.Combine(folder, "clips.json"), ClipList.Json(clips));
Console.WriteLine($"wrote {clips.Count} clips, {total / 1024} KB, to {folder}");

namespace Cubelings.AudioGen
{
    public static class ClipList
    {
        /// <summary>The clip list the game and the page read: the Opus file, the WAV the host makes from it, and the length.</summary>
        public static string Json(IReadOnlyList<Clip> clips)
        {
            var json = new StringBuilder("[\n");
            for (var i = 0; i < clips.Count; i++)
            {
                var c = clips[i];
                json.Append(CultureInfo.InvariantCulture, $"  {{ \"name\": \"{c.Name}\", \"file\": \"{c.Name}.opus\", \"wav\": \"{c.Name}.wav\", \"seconds\": {c.Seconds:0.####} }}");
                json.Append(i + 1 < clips.Count ? ",\n" : "\n");
            }
            return json.Append("]\n").ToString();
        }
    }
}
