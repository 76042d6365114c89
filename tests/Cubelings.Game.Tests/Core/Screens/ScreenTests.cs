/*
 * Reads the screens from both ends of a frame. Taps and typed text are queued on Rt.Input and take
 * effect in the next Host.Step, while the output is read back from the commands in Rt.DrawList. A
 * test therefore seeds the store, boots, queues input, steps and only then looks at what was
 * drawn. After a tap that changes a panel it steps once more before reading the drawn texts.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

/// <summary>The core screens as the frame draws them and as taps reach them.</summary>
public class ScreenTests : GameTest
{
    /// <summary>
    /// Each text command points to a range in a character buffer shared by the whole list, and the
    /// range is turned into a string here.
    /// </summary>
    private List<string> DrawnTexts()
    {
        var list = Rt.DrawList;
        var texts = new List<string>();
        foreach (var cmd in list.Commands)
            if (cmd.Kind == DrawKind.Text) texts.Add(list.Chars.Slice(cmd.DataStart, cmd.DataCount).ToString());
        return texts;
    }

    /// <summary>
    /// A name that was never registered gives an empty array, just like a known sprite that isn't
    /// drawn.
    /// </summary>
    private DrawCommand[] DrawnSprites(string name)
    {
        if (!Rt.SpriteNames.TryGetId(name, out var id)) return [];
        return Rt.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Sprite && c.SpriteId == id).ToArray();
    }

    private Vector2 CenterOf(SceneObject obj)
    {
        // Positions are brought up to date first, so that the centre fits the current layout.
        Rt.UI.RefreshLayout();
        return UiRect.Of(obj).ScreenCenter;
    }

    private void Tap(SceneObject obj)
    {
        Rt.Input.QueueTap(CenterOf(obj));
        Host.Step();
    }

    [Fact]
    public void The_loader_draws_its_bar_fill_and_percentage_every_frame()
    {
        StartLoader();
        var loader = Rt.Find("Loader")!.GetComponent<StartInit>()!;
        var seenFills = new HashSet<float>();
        // The time limit ends the loop if the loader never leaves its scene.
        while (Rt.Scenes.ActiveName == GameSetup.LoaderScene && Rt.Time.Time < 5)
        {
            Host.Step();
            // This step may have been the one that changed the scene, and then the loader's bar
            // and text are gone.
            if (Rt.Scenes.ActiveName != GameSetup.LoaderScene) break;
            Assert.Equal([Screens.GetText(loader.progressText)], DrawnTexts());
            var fill = Assert.Single(DrawnSprites(ScreenLayout.BarFillSprite));
            Assert.Equal(FillMethod.Horizontal, fill.Fill);
            Assert.Equal(Screens.GetFill(loader.progressBar), fill.P0);
            Assert.Single(DrawnSprites(ScreenLayout.BarBackSprite));
            seenFills.Add(fill.P0);
        }
        // The full bar must be drawn for at least one frame before the scene changes, and more
        // than ten different fills show that it grows gradually.
        Assert.Contains(1f, seenFills);
        Assert.True(seenFills.Count > 10);
        // The loader's screen goes with its scene.
        Assert.DoesNotContain("100%", DrawnTexts());
    }

    [Fact]
    public void Typing_a_name_and_tapping_confirm_checks_and_stores_it()
    {
        // With FirstTime saved but no Username, the launch opens the name panel.
        Store.Save("FirstTime", 1);
        BootToMain();
        var panel = Manager.nameChangeGO!;
        Assert.True(panel.Shown);
        Host.Step();
        var texts = DrawnTexts();
        // Ready for typing: the field has focus, its hint giving way to the caret.
        var field = Manager.nameInput!.GetComponent<TextField>()!;
        Assert.True(field.IsFocused);
        Assert.DoesNotContain(ScreenLayout.NamePlaceholder, texts);
        Assert.Contains(ScreenLayout.ConfirmLabel, texts);
        Assert.DoesNotContain(GameManager.NameTooShort, texts);

        Tap(field.Object);
        Assert.True(field.IsFocused);
        // Two characters are too few. The refused text stays in the field, so the later "> Cu"
        // completes it to "<b> Cu".
        Rt.Input.QueueText("<b");
        Host.Step();
        var confirm = Rt.Find("ConfirmName")!;
        Tap(confirm);
        Host.Step();
        Assert.Contains("<b", DrawnTexts());
        Assert.Contains(GameManager.NameTooShort, DrawnTexts());
        Assert.True(panel.Shown);
        Assert.Equal("", Record.username);

        Tap(field.Object);
        Rt.Input.QueueText("> Cu");
        Host.Step();
        Tap(confirm);
        Assert.Equal("<b> Cu", Record.username);
        Assert.Equal("<b> Cu", Store.Load("Username", ""));
        Assert.False(panel.Shown);
        Host.Step();
        Assert.DoesNotContain(ScreenLayout.ConfirmLabel, DrawnTexts());
        // The name, markup and all, is shown as typed.
        var shownName = Manager.pauseMenuNameText!.GetComponent<Text>()!;
        // Rich text has to be off, or the typed <b> would count as markup instead of being shown.
        Assert.Equal(("<b> Cu", false), (shownName.Content, shownName.RichText));
    }

    [Fact]
    public void The_name_field_holds_the_longest_accepted_name_and_no_more()
    {
        Store.Save("FirstTime", 1);
        BootToMain();
        var field = Manager.nameInput!.GetComponent<TextField>()!;
        Tap(field.Object);
        Rt.Input.QueueText("abcdefghijklmnopqrstuvwxyz");
        Host.Step();
        // Of the 26 letters the field keeps 13, and confirming then accepts all 13.
        Assert.Equal("abcdefghijklm", field.Text);
        Tap(Rt.Find("ConfirmName")!);
        Host.Step();
        Assert.DoesNotContain(GameManager.NameTooLong, DrawnTexts());
        Assert.Equal("abcdefghijklm", Record.username);
    }

    [Fact]
    public void The_money_counter_draws_its_icon_and_amount_and_survives_the_punch()
    {
        Store.Save("FirstTime", 1);
        Store.Save("Username", "Cubey");
        Store.Save("Money", 40);
        BootToMain();
        Assert.Contains("40", DrawnTexts());
        Assert.Single(DrawnSprites(ScreenLayout.MoneyIconSprite));
        // Waits out the first second after the load, during which no punch is played.
        Host.RunSeconds(1.1);
        // 40 plus 1194 is 1234, cut to 1.23K.
        Currency.UpdateMoney(1194, false);
        Host.RunSeconds(0.5); // the punch leaves a z scale of 0
        Assert.Equal(0f, Currency.moneyText!.Transform.LocalScale.Z);
        Assert.Contains("1.23K", DrawnTexts());
    }

    [Fact]
    public void The_round_banner_draws_its_title_and_marker_sprites_and_lets_taps_through()
    {
        PastTheTutorial();
        BootToMain();
        // One finished round, a win, makes the next one round 2 and fills the first of three
        // slots.
        Record.roundData.Add(1);
        Manager.ShowCurrentRoundInfo();
        Host.RunSeconds(1.1);
        var texts = DrawnTexts();
        Assert.Contains("ROUND 2", texts);
        Assert.Contains("?", texts);
        Assert.Single(DrawnSprites(ScreenLayout.MarkerWonSprite));
        Assert.Single(DrawnSprites(ScreenLayout.MarkerNextSprite));
        Assert.Empty(DrawnSprites(ScreenLayout.MarkerLostSprite));
        Assert.Equal(3, DrawnSprites(ScreenLayout.MarkerShadeSprite).Length); // every slot, the name panel being closed
        // A tap there reaches what lies under the banner, never the banner.
        for (var hit = Rt.UI.HitTest(CenterOf(Manager.roundInfoGO!)); hit is not null; hit = hit.Parent)
            Assert.NotSame(Manager.roundInfoGO, hit);

        Host.RunSeconds(2.5); // shrunk away: nothing of it is drawn
        Assert.DoesNotContain("ROUND 2", DrawnTexts());
        Assert.Empty(DrawnSprites(ScreenLayout.MarkerShadeSprite));
    }

    [Fact]
    public void Every_sprite_the_screens_name_is_in_the_art_folder()
    {
        var art = Path.Combine(ContentLoader.FindContentFolder(), "art");
        // Picks up the public constants whose names end in "Sprite"; a constant named otherwise
        // goes unchecked unless RoundMarkerSprites lists it.
        var names = typeof(ScreenLayout).GetFields()
            .Where(f => f.IsLiteral && f.Name.EndsWith("Sprite", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(ScreenLayout.RoundMarkerSprites)
            .Distinct()
            .ToArray();
        // Assert.All passes on an empty list, so this makes sure that the search found something.
        Assert.True(names.Length >= 10);
        Assert.All(names, n => Assert.True(File.Exists(Path.Combine(art, n + ".svg")), n + " has no art"));
    }
}
