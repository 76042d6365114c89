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

    [Fact]
    public void Two_processes_with_the_same_seed_and_script_end_in_the_same_state()
    {
        var script = Path.Combine(Path.GetTempPath(), "cubelings-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, """
            # type a name into the first-launch panel and confirm it
            2s tapon NameInput
            2.2s text "Cubey"
            2.5s tapon ConfirmName
            3s key J
            """);
        try
        {
            var first = RunHeadlessProcess(script);
            var second = RunHeadlessProcess(script);
            Assert.StartsWith("state-hash: ", first);
            Assert.Equal(first, second);
        }
        finally
        {
            File.Delete(script);
        }
    }

    private static string RunHeadlessProcess(string script)
    {
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Cubelings.App.dll"), "headless", "--frames", "240", "--seed", "9", "--input", script, "--state-hash" })
            info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the headless run did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        return output.Split('\n').Single(l => l.StartsWith("state-hash:", StringComparison.Ordinal)).Trim();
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

public class HeadlessRoundTests
{
    private static string[] Run(int seed)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.True(HeadlessCommand.Run(["--round", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--state-hash"], output, error) == 0, error.ToString());
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_round_runs_to_its_result_and_tells_its_story_the_same_way_twice()
    {
        var first = Run(12);
        Assert.Equal(3, first.Count(l => l.StartsWith("round: shot ", StringComparison.Ordinal)));
        Assert.Single(first, l => l.StartsWith("round: enemy squad of ", StringComparison.Ordinal));
        Assert.Single(first, l => l.StartsWith("round: win after ", StringComparison.Ordinal) || l.StartsWith("round: loss after ", StringComparison.Ordinal));
        Assert.Equal(first, Run(12));
    }
}
