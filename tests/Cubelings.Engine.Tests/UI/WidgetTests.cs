/*
 * Tests images, buttons, scroll views, page scrollers and text fields by building a small scene,
 * queueing input, stepping the host and reading back component state or the frame's draw commands.
 * Input and drawing take effect in a step, so the order of queue, step and assert matters
 * throughout. Two private fixtures build the scroll view and the page scroller, and their sizes
 * give the numbers the assertions rely on. The last two tests measure allocation once the scene
 * has settled.
 */
using System.Numerics;

namespace Cubelings.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The NaN row needs its own handling in the setter: a plain Math.Clamp would pass NaN through
    /// instead of giving 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_and_drawn(float set, float expected)
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var img = UiKit.Box(canvas, "Bar", Vector2.Zero, new(100, 10)).Object.AddComponent<Image>();
        img.Sprite = "bar";
        img.Fill = FillMethod.Radial;
        img.FillAmount = set;
        img.Greyscale = true;
        Assert.Equal(expected, img.FillAmount);
        host.Step();
        var cmd = Assert.Single(rt.DrawList.Commands.ToArray());
        // The draw command carries the clamped fill amount in P0, not the value that was set.
        Assert.Equal((DrawKind.Sprite, FillMethod.Radial, expected, DrawFlags.Greyscale), (cmd.Kind, cmd.Fill, cmd.P0, cmd.Flags));
    }

    [Fact]
    public void Buttons_show_their_disabled_look_and_raw_images_scroll()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var clicks = new List<string>();
        // Creation order fixes the command order read below: Tint is 0, Swap is 1 and the
        // background is 2.
        var tint = UiKit.Button(canvas, "Tint", Vector2.Zero, new(10, 10), clicks);
        var swap = UiKit.Button(canvas, "Swap", Vector2.Zero, new(10, 10), clicks);
        ((Image)swap.TargetGraphic!).Sprite = "on";
        // Tint keeps the default disabled look, which shows as a colour, while this button changes
        // its sprite instead.
        swap.DisabledLook = ButtonLook.SpriteSwap;
        swap.DisabledSprite = "off";
        tint.Interactable = swap.Interactable = false;
        var bg = UiRect.Create(rt, "Bg", canvas.Object).Object.AddComponent<RawImage>();
        bg.Texture = "tile";
        bg.UvRect = new UiBox(new(2.25f, -0.5f), Vector2.One);
        host.Step();
        var cmds = rt.DrawList.Commands.ToArray();
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f).ToRgba32(), cmds[0].Color);
        Assert.Equal("off", rt.SpriteNames.NameOf(cmds[1].SpriteId));
        // Only the fractional part of the scroll offset is drawn: 2.25 becomes 0.25, and -0.5
        // becomes 0.5 because it wraps upwards into the range from 0 to 1.
        Assert.Equal((DrawFlags.Tiled, 0.25f, 0.5f), (cmds[2].Flags, cmds[2].P1, cmds[2].P2));

        tint.Interactable = swap.Interactable = true;
        host.Step();
        cmds = rt.DrawList.Commands.ToArray();
        // Enabling must restore both looks from the components' own values: plain white and the
        // "on" sprite.
        Assert.Equal(0xFFFFFFFFu, cmds[0].Color);
        Assert.Equal("on", rt.SpriteNames.NameOf(cmds[1].SpriteId));
    }

    /// <summary>
    /// Ten rows of 100 make content 1000 tall in a view of 300, which leaves 700 to scroll. The
    /// content is anchored and pivoted at the view's top edge, so it starts with row 0 in view. It
    /// has no height of its own, and the rows have no width: the list supplies both by fitting and
    /// stretching.
    /// </summary>
    private static (HeadlessHost, ScrollView, UiRect content, List<UiRect> rows) ScrollFixture()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var view = UiKit.Box(canvas, "View", Vector2.Zero, new(400, 300));
        var content = UiKit.Box(view, "Content", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 0));
        var list = content.Object.AddComponent<VerticalList>();
        list.FitContent = true;
        list.StretchChildren = true;
        var rows = new List<UiRect>();
        for (var i = 0; i < 10; i++)
        {
            var row = UiKit.Box(content, $"Row{i}", Vector2.Zero, new(0, 100));
            row.Object.AddComponent<Image>();
            rows.Add(row);
        }
        var sv = view.Object.AddComponent<ScrollView>();
        sv.Content = content;
        return (host, sv, content, rows);
    }

    [Fact]
    public void Scroll_view_position_moves_the_content_and_clips()
    {
        var (host, sv, content, rows) = ScrollFixture();
        var rt = host.Runtime;
        host.Step();
        var viewTop = UiKit.Mid(rt).Y + 150;
        Assert.Equal(1000, sv.ContentHeight);
        Assert.Equal(700, sv.ScrollRange);
        Assert.Equal(viewTop, content.ScreenBox.Max.Y, 3); // 1 = top in view

        sv.NormalizedPosition = 0;
        // No step comes between setting the position and reading the box, so the setter's effect
        // must be visible at once.
        Assert.Equal(viewTop - 300, content.ScreenBox.Min.Y, 3); // bottom in view
        sv.NormalizedPosition = 5;
        Assert.Equal(1, sv.NormalizedPosition);

        // Row 5 lies below the viewport at the top position: not hit there, and drawing is clipped.
        host.Step();
        // Row 5's centre is 550 below the content's top, outside the 300 in view. The row's own
        // box test ignores the clip, while the interface's hit test respects it, so the two
        // disagree here.
        var row5 = rows[5].ScreenCenter;
        Assert.True(rows[5].ContainsScreenPoint(row5));
        Assert.Null(rt.UI.HitTest(row5));
        Assert.Equal(rows[0].Object, rt.UI.HitTest(rows[0].ScreenCenter));
        var kinds = rt.DrawList.Commands.ToArray().Select(c => c.Kind).ToList();
        Assert.Equal(DrawKind.PushClip, kinds[0]);
        Assert.Equal(DrawKind.PopClip, kinds[^1]);

        // The position runs from 1 to 0.5 in one second, so half a second gives about 0.75. The
        // 0.6 seconds after that pass the end, where the value must land exactly on the target.
        sv.AnimateTo(0.5f, 1f);
        host.RunSeconds(0.5);
        Assert.InRange(sv.NormalizedPosition, 0.7f, 0.8f); // in-out: halfway in time is halfway
        host.RunSeconds(0.6);
        Assert.Equal(0.5f, sv.NormalizedPosition);
        Assert.False(sv.IsAnimating);
    }

    [Fact]
    public void Rows_scrolled_well_out_of_the_clip_are_not_drawn()
    {
        var (host, sv, _, rows) = ScrollFixture();
        var rt = host.Runtime;
        // Drawn: what is in view (300 of 100-tall rows) and a row's height beyond it, for overflowing glyphs.
        int Drawn() => rt.DrawList.Commands.ToArray().Count(c => c.Kind is not (DrawKind.PushClip or DrawKind.PopClip));
        host.Step();
        // Three rows fill the view, and the margin lets in rows 3 and 4 below it.
        Assert.Equal(5, Drawn()); // rows 0 to 4
        sv.NormalizedPosition = 0;
        host.Step();
        Assert.Equal(5, Drawn()); // rows 5 to 9
        // Taps still reach a row in view.
        Assert.Equal(rows[9].Object, rt.UI.HitTest(rows[9].ScreenCenter));
    }

    [Fact]
    public void Scroll_view_drags_with_the_pointer_unless_switched_off_and_a_drag_is_no_click()
    {
        var (host, sv, _, rows) = ScrollFixture();
        var rt = host.Runtime;
        // Without inertia the content stays where the pointer lets go, so the final position
        // depends only on the distance dragged.
        sv.Inertia = false;
        var clicks = new List<string>();
        rows[0].Object.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("row"));
        host.Step();
        var start = rows[0].ScreenCenter;

        // Moves the pointer in five equal parts with a step after each, so the view sees a drag
        // spread over frames and not one jump. The start point was taken before the first drag and
        // does not follow the row as it scrolls.
        void Drag(float dy)
        {
            rt.Input.QueuePointerDown(start);
            host.Step();
            for (var i = 1; i <= 5; i++)
            {
                rt.Input.QueuePointerMove(start + new Vector2(0, dy * i / 5));
                host.Step();
            }
            rt.Input.QueuePointerUp(start + new Vector2(0, dy));
            host.Step();
        }

        // The drag covers 350 of the 700 range, so the position falls from 1 to 0.5.
        Drag(350); // content moves up by half its range
        Assert.Equal(0.5f, sv.NormalizedPosition, 3);
        Assert.Empty(clicks);

        sv.UserDraggable = false;
        // This would bring the position back to 1 if dragging still worked.
        Drag(-350);
        Assert.Equal(0.5f, sv.NormalizedPosition, 3);
    }

    /// <summary>
    /// Pages are as wide as the view, so with the spacing their centres lie 600 + 20 = 620 apart.
    /// Every call passes the same template, yet yields a separate page that can take its own name.
    /// </summary>
    private static (HeadlessHost, PageScroller, UiRect view) PageFixture(int pages)
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var view = UiKit.Box(canvas, "Pages", Vector2.Zero, new(600, 800));
        var content = UiRect.Create(rt, "Content", view.Object);
        var ps = view.Object.AddComponent<PageScroller>();
        ps.Content = content;
        ps.Spacing = 20;
        var template = rt.CreateTemplate("Stage");
        template.AddComponent<UiRect>();
        template.AddComponent<Image>();
        for (var i = 0; i < pages; i++) ps.InsertPage(template, i).Name = $"Stage{i}";
        return (host, ps, view);
    }

    [Fact]
    public void Page_scroller_inserts_at_an_index_and_jumps_or_animates()
    {
        var (host, ps, view) = PageFixture(3);
        var template = ps.PageAt(0)!;
        ps.InsertPage(host.Runtime.Instantiate(template), 1).Name = "Inserted";
        // An index past the end appends the page.
        ps.InsertPage(host.Runtime.Instantiate(template), 99).Name = "Last";
        Assert.Equal(["Stage0", "Inserted", "Stage1", "Stage2", "Last"], Enumerable.Range(0, ps.PageCount).Select(i => ps.PageAt(i)!.Name));

        var changes = new List<int>();
        ps.PageChanged.AddListener(changes.Add);
        // The jump is not animated, so a single step is enough to put page 2 at the view's centre.
        ps.GoToPage(2, animated: false);
        host.Step();
        Assert.Equal(view.ScreenBox.Center.X, UiRect.Of(ps.PageAt(2)!).ScreenBox.Center.X, 2);
        Assert.Equal(620, UiRect.Of(ps.PageAt(3)!).ScreenBox.Center.X - view.ScreenBox.Center.X, 2);

        // With five pages, 10 is held to the last index, 4. CurrentPage names the target at once,
        // while Position travels from 2 to 4 over the following frames.
        ps.GoToPage(10);
        Assert.Equal(4, ps.CurrentPage);
        host.Step();
        Assert.InRange(ps.Position, 2.01f, 3.99f);
        host.RunSeconds(ps.SnapSeconds + 0.05);
        Assert.Equal(4, ps.Position);
        // Each move reports its target once; page 3, passed on the way, is not reported.
        Assert.Equal([2, 4], changes);
    }

    [Fact]
    public void Page_scroller_draws_only_the_pages_in_view_and_taps_reach_only_those()
    {
        var (host, ps, view) = PageFixture(4);
        var rt = host.Runtime;
        host.Step();
        // Each page holds one image, so the commands left after the clip pair count the pages
        // drawn.
        int Drawn() => rt.DrawList.Commands.ToArray().Count(c => c.Kind is not (DrawKind.PushClip or DrawKind.PopClip));
        Assert.Equal(1, Drawn());
        Assert.Equal("Stage0", rt.UI.HitTest(view.ScreenCenter)?.Name);

        // Half way between two pages both show; the pages beyond stay out.
        ps.GoToPage(2);
        // A third of the snap time stops the move from page 0 to page 2 part of the way, with two
        // pages crossing the view.
        host.RunSeconds(ps.SnapSeconds / 3);
        Assert.InRange(ps.Position, 0.2f, 1.8f);
        Assert.Equal(2, Drawn());
        host.RunSeconds(ps.SnapSeconds);
        Assert.Equal(1, Drawn());
        Assert.Equal("Stage2", rt.UI.HitTest(view.ScreenCenter)?.Name);
    }

    /// <summary>
    /// Pages lie 620 apart, so -1000 is about 1.6 pages and rounds to 2. A drag of -200 is only
    /// about 0.32 of a page, which rounding alone would send back to 0, so page 1 shows that a
    /// shorter swipe is enough to turn one page. At about 0.1 of a page, -60 falls below that
    /// threshold.
    /// </summary>
    [Theory]
    [InlineData(-200, 1)] // swipe left a third of a page: next page
    [InlineData(-60, 0)]  // a short, slow drag snaps back
    [InlineData(200, 0)]  // nothing before the first page
    [InlineData(-1000, 2)] // past one and a half pages: the nearest
    public void Page_scroller_snaps_after_a_swipe(float dx, int expected)
    {
        var (host, ps, view) = PageFixture(4);
        var rt = host.Runtime;
        host.Step();
        var start = view.ScreenCenter;
        rt.Input.QueuePointerDown(start);
        host.Step();
        // Thirty steps at 60 frames a second spread the swipe over half a second.
        const int steps = 30; // slow enough not to count as a flick
        for (var i = 1; i <= steps; i++)
        {
            rt.Input.QueuePointerMove(start + new Vector2(dx * i / steps, 0));
            host.Step();
        }
        rt.Input.QueuePointerUp(start + new Vector2(dx, 0));
        host.Step();
        // Leaves time for the snap to finish, so Position can be compared exactly with a whole
        // page.
        host.RunSeconds(0.5);
        Assert.Equal(expected, ps.CurrentPage);
        Assert.Equal(expected, ps.Position);
    }

    [Fact]
    public void Text_field_takes_focus_typing_keys_and_length_limit()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var box = UiKit.Box(canvas, "Name", Vector2.Zero, new(400, 80));
        box.Object.AddComponent<Image>();
        var label = UiRect.Create(rt, "Label", box.Object);
        label.Stretch();
        var field = box.Object.AddComponent<TextField>();
        field.TextView = label.Object.AddComponent<Text>();
        field.MaxLength = 5;
        var changes = new List<string>();
        var submitted = new List<string>();
        field.OnChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);
        var mid = UiKit.Mid(rt);

        // No field has focus yet, so this text must be dropped and not saved up for the field
        // tapped next.
        rt.Input.QueueText("ignored");
        host.Step();
        Assert.Equal("", field.Text);

        UiKit.Tap(host, mid);
        Assert.True(field.IsFocused);
        Assert.Same(field, rt.UI.FocusedField);
        Assert.Equal(box.ScreenBox, field.ScreenBox);
        rt.Input.QueueText("<b>\tCubeyXYZ");
        host.Step();
        Assert.Equal("<b>Cu", field.Text); // control characters dropped, then cut at 5
        Assert.Equal("<b>Cu", field.TextView!.DisplayText); // markup stays off for typed names
        // Press and release arrive within one frame and must still delete one character.
        rt.Input.QueueKeyDown("Backspace");
        rt.Input.QueueKeyUp("Backspace");
        host.Step();
        Assert.Equal("<b>C", field.Text);
        rt.Input.QueueKeyDown("Enter");
        host.Step();
        // Text queued in one piece raises one change, not one for each character, and Enter raises
        // none.
        Assert.Equal(["<b>Cu", "<b>C"], changes);
        Assert.Equal(["<b>C"], submitted);
        Assert.False(field.IsFocused);

        UiKit.Tap(host, mid);
        UiKit.Tap(host, mid + new Vector2(0, 500)); // elsewhere ends the edit
        Assert.Null(rt.UI.FocusedField);

        // Replacing works without focus and obeys the limit of five; cutting at exactly five would
        // leave half a surrogate pair, so four units remain.
        field.ReplaceText("😀😀😀"); // six code units: the pair that would be split goes
        Assert.Equal("😀😀", field.Text);
    }

    [Fact]
    public void Steady_whole_frames_of_an_interface_allocate_nothing()
    {
        var (host, _, _, _) = ScrollFixture();
        // Past the runtime's first recompiles of the frame's methods (after 30 calls), so only the frames count.
        host.RunFrames(60);
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Steady_state_drawing_allocates_nothing()
    {
        var (host, sv, _, rows) = ScrollFixture();
        var rt = host.Runtime;
        var canvas = rt.Find("Canvas")!;
        var t = UiRect.Create(rt, "Label", canvas).Object.AddComponent<Text>();
        t.Content = "<color=yellow>WIN</color> <sprite name=trophy>";
        // Rows far outside the view are not drawn: a few plain labels keep the list well filled.
        for (var i = 0; i < 5; i++) UiRect.Create(rt, "Plain" + i, canvas).Object.AddComponent<Text>().Content = "plain";
        // The list is reused and cleared each round, so its buffers can grow during the warm-up
        // and the measured rounds need no new memory.
        var list = new DrawList();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            list.Clear();
            rt.UI.DrawCanvases(list);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The host is not stepped here, so only the drawing of the canvases is measured.
        for (var i = 0; i < 10; i++)
        {
            list.Clear();
            rt.UI.DrawCanvases(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing because nothing was drawn: five rows, two clip commands and six
        // labels come to 13.
        Assert.True(list.CommandCount > 10);
    }
}
