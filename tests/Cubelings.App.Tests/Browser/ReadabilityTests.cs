using System.Collections.Concurrent;
using Cubelings.Engine;
using Cubelings.Game;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// Every screen of the game, as painted in chromium, checked for readable texts (<see cref="Readability"/>):
/// a first launch up to the king's first line, then a returning player's menu, the
/// settings, the search, the versus screen, a round, the round summary and the end screen.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ReadabilityTests(BrowserFixture browser)
{
    private static readonly string[] Screens =
        ["NameChange", "NameError", "SearchingForOpponent", "StartingPVP", "TapToContinue", "Settings Panel", "MatchSummary", "RoundCountdownText", "EndScreen", "SpellsHolder", "RoundInfo"];

    private static readonly string[] Taps =
        ["NameInput", "PlayButton", "StagePlayButton0", "SoundButton", "SettingsCloseButton", "ContinueButton"];

    private readonly ConcurrentQueue<string> _failures = new();
    private string _shape = "";

    /// <summary>The reference 9:16 page, and a phone's taller one (the screen takes its shape).</summary>
    public static TheoryData<string> Shapes => new() { "reference", "tall-phone" };

    private static BrowserNewContextOptions PageOf(string shape) => shape == "reference"
        ? BrowserFixture.Portrait
        : new() { ViewportSize = new ViewportSize { Width = 390, Height = 844 }, DeviceScaleFactor = 3, IsMobile = true, HasTouch = true };

    private async Task Check(ServedGame game, IPage page, string screen)
    {
        // The frame of that moment painted, and painted again once every picture it names has arrived.
        await page.PaintedAsync(game.Server);
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, $"readability-{_shape}-{screen}.png") });
        var failures = await Readability.FailuresAsync(page, screen);
        if (failures.Length > 0) _failures.Enqueue($"[{_shape}] {failures}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public async Task Every_text_of_every_screen_reads_at_four_and_a_half_to_one(string shape)
    {
        _shape = shape;
        // A first launch: the name panel, its message, the menu's tutorial, the tutorial match's first line.
        GameProbe probe = null!;
        await using (var fresh = await ServedGame.StartAsync(browser, "read-fresh", 5, _ => { }, PageOf(shape), _ => { },
                         rt => probe = rt.AddSystem(new GameProbe(rt, Taps) { Watched = Screens })))
        {
            var page = await fresh.Context.NewPageAsync();
            page.SetDefaultTimeout(20_000);
            await page.GotoAsync(fresh.Address);
            await probe.UntilAsync(p => p.Shown("NameChange"), "the name panel");
            await Check(fresh, page, "name");
            await page.Keyboard.TypeAsync("ab");
            await page.Keyboard.PressAsync("Enter");
            await probe.UntilAsync(p => p.Shown("NameError"), "the name's message");
            await Check(fresh, page, "name-too-short");
            await probe.TapAsync(page, "NameInput");
            await page.WaitForFunctionAsync("() => window.__cubelings.field && document.activeElement === document.getElementById('textbox')");
            await page.Keyboard.PressAsync("End");
            await page.Keyboard.TypeAsync("cd");
            await page.Keyboard.PressAsync("Enter");
            // The tutorial's first Play is the first stage's.
            await probe.UntilAsync(p => !p.Shown("NameChange") && p.At("StagePlayButton0") is not null, "the menu's tutorial");
            await Check(fresh, page, "menu-tutorial");
            await probe.TapAsync(page, "StagePlayButton0");
            await probe.UntilAsync(p => p.Shown("SearchingForOpponent"), "the search");
            await Check(fresh, page, "search-tutorial");
            await probe.UntilAsync(p => p.Shown("TapToContinue"), "the king's first line", 40);
            await probe.FramesAsync(120, "the line typed out");
            await Check(fresh, page, "tutorial-dialogue");
        }

        // A returning player: the menu, the settings, a match to its end.
        await using (var game = await ServedGame.StartAsync(browser, "read-match", 11, _ => { }, PageOf(shape),
                         data => SavedPlayer.PastTheTutorial(data),
                         rt =>
                         {
                             DeveloperKeys.SetEnabled(rt, true);
                             probe = rt.AddSystem(new GameProbe(rt, Taps) { Watched = Screens });
                         }))
        {
            var page = await game.Context.NewPageAsync();
            page.SetDefaultTimeout(20_000);
            await page.GotoAsync(game.Address);
            await probe.UntilAsync(p => p.At("PlayButton") is not null, "the menu");
            await Check(game, page, "menu");

            await page.Keyboard.DownAsync("Escape");
            await probe.UntilAsync(p => p.Shown("Settings Panel"), "the settings");
            await page.Keyboard.UpAsync("Escape");
            await Check(game, page, "settings");
            await probe.TapAsync(page, "SoundButton");
            await probe.FramesAsync(10, "the switch");
            await Check(game, page, "settings-sound-off");
            await probe.TapAsync(page, "SettingsCloseButton");
            await probe.UntilAsync(p => !p.Shown("Settings Panel"), "the settings closed");

            await probe.TapAsync(page, "PlayButton");
            await probe.UntilAsync(p => p.Shown("SearchingForOpponent"), "the search");
            await probe.FramesAsync(30, "the search's first moments");
            await Check(game, page, "search");
            await probe.UntilAsync(p => p.Shown("StartingPVP"), "the versus screen", 20);
            await probe.UntilAsync(p => p.Still("StartingPVP") > 2, "the versus screen's pop-in");
            await Check(game, page, "versus");
            await probe.UntilAsync(p => p.Shown("SpellsHolder"), "the spell bar", 40);
            await probe.FramesAsync(90, "the round banner");
            await Check(game, page, "round");
            // E ends each round at once (a win: the squad stands alone) up to the match's end.
            for (var round = 1; round <= 2; round++)
            {
                // The summary counts down to the next load while its texts are checked.
                var loads = probe.Loads;
                await page.Keyboard.PressAsync("E");
                await probe.UntilAsync(p => p.Shown("MatchSummary"), $"round {round}'s summary", 20);
                await probe.UntilAsync(p => p.Still("MatchSummary") > 2, "the summary's pop-in");
                await Check(game, page, "summary-" + round);
                // Two rounds won: the end screen follows the summary.
                if (round == 2 || probe.Rounds == 0) break;
                await probe.UntilAsync(p => p.Loads > loads && p.RoundOn, "the next round", 40);
                await probe.UntilAsync(p => p.Shown("SpellsHolder"), "the spell bar", 40);
            }
            await probe.UntilAsync(p => p.At("ContinueButton") is not null, "the end screen", 20);
            await Check(game, page, "end");
        }

        Assert.True(_failures.IsEmpty, "texts under 4.5:1:\n" + string.Join("\n", _failures));
    }
}
