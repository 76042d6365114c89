using Cubelings.App;

namespace Cubelings.App.Tests;

public class HeadlessCommandTests
{
    [Fact]
    public void Same_seed_gives_the_same_state_hash()
    {
        static string Run()
        {
            var output = new StringWriter();
            Assert.Equal(0, HeadlessCommand.Run(["--frames", "60", "--seed", "5", "--state-hash"], output, TextWriter.Null));
            return output.ToString().Split('\n').Single(l => l.StartsWith("state-hash:"));
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--bogus")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, HeadlessCommand.Run(args, TextWriter.Null, error));
        Assert.Contains("headless:", error.ToString());
    }
}

public class HeadlessGameBootTests
{
    [Fact]
    public void Boots_the_loader_and_the_main_scene_and_writes_only_the_start_up_keys()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, HeadlessCommand.Run(["--frames", "300", "--save-keys"], output, error));
        Assert.Contains("scene MainScene", output.ToString());
        Assert.Contains("save-keys: FirstTime, GameConclusion", output.ToString());
        Assert.DoesNotContain("Error", error.ToString());
    }

    [Fact]
    public void A_content_error_stops_start_up_with_its_message()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cubelings-badcontent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "units.json"), """{ "units": [] }""");
            File.WriteAllText(Path.Combine(folder, "rarities.json"), """{ "rarities": [ { "id": "common", "rarityName": "C", "backgroundColor": ["#fff", "#000"] } ] }""");
            var error = new StringWriter();
            Assert.Equal(3, HeadlessCommand.Run(["--frames", "10", "--content", folder], TextWriter.Null, error));
            Assert.Contains("content/units.json: the catalogue needs at least three units", error.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
