/*
 * Checks which element receives a tap, in what order canvases are drawn, and how scripted taps
 * wait for their element. The tests build canvases and buttons through UiKit, send taps or raw
 * pointer events at points relative to the screen centre, and read a shared list of clicked button
 * names. Clicks add up within a test, so each expectation covers all the taps before it. The
 * scripted tests set host.Script and let frames pass, since the script acts only while the host
 * runs.
 */
using System.Numerics;

namespace Cubelings.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void Taps_go_to_the_top_most_canvas_whatever_the_creation_order()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var high = UiKit.Canvas(rt, "High", order: 10);
        var low = UiKit.Canvas(rt, "Low", order: 0);
        // The lower canvas is created last, so creation order alone would put it on top. Its
        // button is also larger: 150 to the right is outside the high button, which reaches 100,
        // but inside the low one, which reaches 200.
        UiKit.Button(high, "HighButton", Vector2.Zero, new(200, 200), clicks);
        UiKit.Button(low, "LowButton", Vector2.Zero, new(400, 400), clicks);
        var mid = UiKit.Mid(rt);

        UiKit.Tap(host, mid);
        UiKit.Tap(host, mid + new Vector2(150, 0)); // only the low button is there
        Assert.Equal(["HighButton", "LowButton"], clicks);

        // An order of -1 is below the other canvas's 0, so the same point now belongs to the low
        // button. The change is made on a live canvas and must count for the next tap.
        high.Object.GetComponent<Canvas>()!.SortOrder = -1;
        UiKit.Tap(host, mid);
        Assert.Equal("LowButton", clicks[^1]);
    }

    [Fact]
    public void A_child_canvas_that_overrides_sorting_rises_above_an_overlay_between()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var menu = UiKit.Canvas(rt, "Menu", order: 0);
        var card = UiKit.Button(menu, "Card", Vector2.Zero, new(200, 200), clicks);
        var other = UiKit.Button(menu, "Other", new(300, 0), new(200, 200), clicks);
        // A full-screen overlay at order 100 blocks the menu.
        var overlayCanvas = UiKit.Canvas(rt, "OverlayCanvas", order: 100);
        var overlay = UiRect.Create(rt, "Overlay", overlayCanvas.Object);
        overlay.Stretch();
        overlay.Object.AddComponent<Image>();
        var mid = UiKit.Mid(rt);

        UiKit.Tap(host, mid);
        Assert.Empty(clicks);
        // The overlay has no click listener, yet it takes the press. An empty click list alone
        // could also mean that the tap hit nothing.
        Assert.Equal(overlay.Object, rt.UI.PressedElement);

        // Lifted: its own canvas at 150 draws and takes taps above the overlay; its sibling stays under.
        var lifted = card.Object.AddComponent<Canvas>();
        lifted.OverrideSorting = true;
        lifted.SortOrder = 150;
        UiKit.Tap(host, mid);
        // The second tap aims at the sibling, which still belongs to the menu at order 0 and stays
        // covered by the overlay at 100. That is why the card is the only name in the list.
        UiKit.Tap(host, mid + new Vector2(300, 0));
        Assert.Equal(["Card"], clicks);

        // Draw order matches: menu, overlay, then the lifted card.
        var list = new DrawList();
        rt.UI.DrawCanvases(list);
        // Only the sibling is off centre, so its X marks its place in the list. It comes first
        // because the card, created before it, has left the menu's run of commands; without the
        // lift the list would start with the card at mid0.
        var drawn = list.Commands.ToArray().Select(c => c.Transform.Translation.X).ToList();
        var mid0 = UiKit.Mid(rt).X;
        Assert.Equal([mid0 + 300, mid0, mid0], drawn); // Other (menu), Overlay, then Card

        // Without the override the nested canvas is part of its parent again.
        lifted.OverrideSorting = false;
        UiKit.Tap(host, mid);
        // The order of 150 is still set but no longer counts, so the overlay catches this tap and
        // the list does not grow.
        Assert.Equal(["Card"], clicks);
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_hierarchy_order()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var top = UiKit.Canvas(rt, "Top", order: 5);
        var bottom = UiKit.Canvas(rt, "Bottom", order: 1);
        // The sprite gets the object's name so that a draw command, which carries just a sprite
        // id, can be turned back into a name below.
        Image Img(UiRect parent, string name)
        {
            var r = UiKit.Box(parent, name, Vector2.Zero, new(10, 10));
            var i = r.Object.AddComponent<Image>();
            i.Sprite = name;
            return i;
        }
        var p = Img(top, "t-parent");
        // This image goes under the first one, not beside it. A parent is drawn before its child,
        // and the child before the parent's next sibling, which gives t-parent, t-child,
        // t-sibling.
        Img(UiRect.Of(p.Object), "t-child");
        Img(top, "t-sibling");
        Img(bottom, "b-only");
        // The runtime's own draw list is read here, so a frame has to run first to fill it.
        host.Step();
        var names = rt.DrawList.Commands.ToArray().Select(c => rt.SpriteNames.NameOf(c.SpriteId)).ToList();
        Assert.Equal(["b-only", "t-parent", "t-child", "t-sibling"], names);
    }

    [Fact]
    public void Labels_pass_taps_to_their_button_and_blockers_stop_them()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var canvas = UiKit.Canvas(rt, "Canvas");
        var button = UiKit.Button(canvas, "Play", Vector2.Zero, new(300, 100), clicks);
        var label = UiRect.Create(rt, "Label", button.Object);
        label.Stretch();
        var text = label.Object.AddComponent<Text>();
        text.Content = "PLAY";
        text.BlocksTaps = true; // even a blocking label hands the tap to the button above it
        var mid = UiKit.Mid(rt);
        UiKit.Tap(host, mid);
        Assert.Equal(["Play"], clicks);

        // A plain image drawn above the button stops the tap.
        UiKit.Box(canvas, "Blocker", Vector2.Zero, new(50, 50)).Object.AddComponent<Image>();
        UiKit.Tap(host, mid);
        // The blocker was added after the button and is drawn over it, so the count stays at 1. It
        // reaches 25 from the centre, the button 150, so the tap at 100 gets past it and clicks.
        Assert.Single(clicks);
        UiKit.Tap(host, mid + new Vector2(100, 0));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Groups_hidden_objects_and_zero_scale_decide_what_is_hit()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var canvas = UiKit.Canvas(rt, "Canvas");
        UiKit.Button(canvas, "Under", Vector2.Zero, new(300, 300), clicks);
        var over = UiKit.Button(canvas, "Over", Vector2.Zero, new(100, 100), clicks);
        var mid = UiKit.Mid(rt);

        var group = over.Object.AddComponent<AlphaGroup>();
        // A group that does not block lets the tap fall through to the button below, even though
        // the upper button itself is unchanged.
        group.BlocksTaps = false;
        UiKit.Tap(host, mid);
        Assert.Equal(["Under"], clicks);

        group.BlocksTaps = true;
        group.Interactable = false; // still stops the tap, but does not click
        UiKit.Tap(host, mid);
        Assert.Single(clicks);

        group.Interactable = true;
        // A button that is off behaves like a group that is off: it swallows the tap without a
        // click, and nothing reaches the button below.
        over.Interactable = false;
        UiKit.Tap(host, mid);
        Assert.Single(clicks);

        over.Interactable = true;
        // Scaled to nothing or hidden, the upper button covers no point, so these two taps go to
        // the lower one. Each state is undone before the next is tried, which leaves the last tap
        // to the upper button.
        over.Transform.LocalScale = new Vector3(0, 0, 1);
        UiKit.Tap(host, mid);
        over.Transform.LocalScale = Vector3.One;
        over.Object.Shown = false;
        UiKit.Tap(host, mid);
        over.Object.Shown = true;
        UiKit.Tap(host, mid);
        Assert.Equal(["Under", "Under", "Under", "Over"], clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_element()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var canvas = UiKit.Canvas(rt, "Canvas");
        UiKit.Button(canvas, "A", Vector2.Zero, new(100, 100), clicks);
        UiKit.Button(canvas, "B", new(0, 300), new(100, 100), clicks);
        var mid = UiKit.Mid(rt);
        rt.Input.QueuePointerDown(mid);
        host.Step();
        // The release lands on B while the press was on A, so neither may click. A step between
        // the events puts press and release in frames of their own.
        rt.Input.QueuePointerUp(mid + new Vector2(0, 300));
        host.Step();
        Assert.Empty(clicks);
        rt.Input.QueuePointerDown(mid);
        host.Step();
        // A move during the press does not cancel the click as long as the release is on the same
        // element: 10 is well inside A, which reaches 50.
        rt.Input.QueuePointerMove(mid + new Vector2(10, 0));
        host.Step();
        rt.Input.QueuePointerUp(mid + new Vector2(10, 0));
        host.Step();
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void A_tap_receiver_added_at_run_time_gets_press_and_click()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var card = UiKit.Box(canvas, "Card", Vector2.Zero, new(100, 100));
        card.Object.AddComponent<Image>();
        var mid = UiKit.Mid(rt);
        UiKit.Tap(host, mid); // nothing listens yet: harmless
        var seen = new List<string>();
        // The receiver arrives after the element has already been tapped once, so listeners must
        // be looked up at tap time and not fixed when the element is made.
        var receiver = card.Object.AddComponent<TapReceiver>();
        receiver.OnPointerDown.AddListener(_ => seen.Add("down"));
        receiver.OnClick.AddListener(_ => seen.Add("click"));
        rt.Input.QueuePointerDown(mid);
        host.Step();
        Assert.Equal(["down"], seen);
        rt.Input.QueuePointerUp(mid);
        host.Step();
        Assert.Equal(["down", "click"], seen);

        rt.RemoveComponent(receiver);
        host.Step();
        UiKit.Tap(host, mid);
        // Still the two entries from before: once removed, the receiver hears neither press nor
        // click, although the card and its image remain.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Script_tapon_finds_shown_elements_by_name()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var canvas = UiKit.Canvas(rt, "Canvas");
        var b = UiKit.Button(canvas, "PlayButton", new(100, -200), new(100, 100), clicks);
        b.Object.Shown = false;
        host.Script = InputScript.Parse("@1 tapon PlayButton");
        host.RunFrames(3);
        Assert.Empty(clicks); // waits while hidden
        // A hidden element has no centre to report, so the lookup gives null. The script's command
        // stays pending and takes effect once the element is shown.
        Assert.Null(rt.UI.FindElementCenter("PlayButton"));
        b.Object.Shown = true;
        Assert.Equal(UiKit.Mid(rt) + new Vector2(100, -200), rt.UI.FindElementCenter("PlayButton"));
        host.RunFrames(2);
        Assert.Equal(["PlayButton"], clicks);
    }

    [Fact]
    public void Script_tapon_waits_while_a_blocker_covers_the_element_or_its_button_is_off()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var canvas = UiKit.Canvas(rt, "Canvas");
        var b = UiKit.Button(canvas, "PlayButton", new(0, 0), new(100, 100), clicks);
        // The blocker is a button that logs its own name. An empty list therefore shows that the
        // script held its tap back, and did not just tap the spot and hit the blocker.
        var blocker = UiKit.Button(canvas, "Blocker", new(0, 0), new(400, 400), clicks);
        host.Script = InputScript.Parse("@1 tapon PlayButton");
        host.RunFrames(3);
        Assert.Empty(clicks);
        blocker.Object.Shown = false;
        // One obstacle is swapped for the other, so the command has to keep waiting for a second
        // reason: the button is uncovered but off.
        b.Interactable = false;
        host.RunFrames(3);
        Assert.Empty(clicks);
        Assert.False(host.Script.Finished);
        b.Interactable = true;
        host.RunFrames(2);
        Assert.Equal(["PlayButton"], clicks);
    }

    [Fact]
    public void Script_taps_on_a_shown_element_land_in_frames_of_their_own()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var canvas = UiKit.Canvas(rt, "Canvas");
        UiKit.Button(canvas, "Next", new(0, 0), new(100, 100), clicks);
        // Due at once, all three: each still is a click of its own, and the key after them waits its turn.
        host.Script = InputScript.Parse("@1 tapon Next\n@1 tapon Next\n@1 tap 540 960\n@1 key J");
        host.Step();
        Assert.Single(clicks);
        Assert.False(host.Script.Finished);
        // Four commands take four frames: one tap in the step above, then two taps and the key. If
        // they shared a frame, separate clicks could merge.
        host.RunFrames(3);
        Assert.Equal(3, clicks.Count);
        Assert.True(host.Script.Finished);
    }

    [Fact]
    public void Script_tapuntil_taps_the_first_element_as_often_as_it_takes_then_lets_the_second_be_tapped()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var clicks = new List<string>();
        var canvas = UiKit.Canvas(rt, "Canvas");
        var next = UiKit.Button(canvas, "Next", new(0, 0), new(400, 400), clicks);
        // The second button spans 250 to 350 on both axes and the first ends at 200, so they never
        // overlap and only its hidden state keeps it from being tapped.
        var done = UiKit.Button(canvas, "Done", new(300, 300), new(100, 100), clicks);
        done.Object.Shown = false;
        var taps = 0;
        next.OnClick.AddListener(() =>
        {
            // The third tap closes the screen and shows what comes after it.
            if (++taps < 3) return;
            next.Object.Shown = false;
            done.Object.Shown = true;
        });
        host.Script = InputScript.Parse("@1 tapuntil Next Done\n@1 tapon Done");
        host.RunFrames(10);
        // The first command stops as soon as the second name can be found, which is after three
        // taps, and only then does the next line click it.
        Assert.Equal(["Next", "Next", "Next", "Done"], clicks);
        Assert.True(host.Script.Finished);

        // Both names are required, and a missing one is reported when the script is parsed, before
        // any frame runs.
        Assert.Throws<FormatException>(() => InputScript.Parse("@1 tapuntil Next"));
    }
}
