/*
 * Checks where UI boxes end up on screen: anchors, pivots and insets, changes of screen size,
 * transforms, letterboxing and the list layouts. Each test builds boxes through UiKit and compares
 * ScreenBox, a lower-left corner plus a size, with numbers worked out by hand; y grows upward, so
 * distances from the top are subtracted from the height. Where a test changes the screen size,
 * moves a transform or fills a list, it runs a frame before reading the result.
 */
using System.Numerics;

namespace Cubelings.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Three sizes share one aspect ratio and the square one does not, so a box placed by scaling
    /// instead of by its anchors would fail.
    /// </summary>
    public static TheoryData<float, float> Screens => new() { { 1080, 1920 }, { 720, 1280 }, { 1440, 2560 }, { 1000, 1000 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_and_pivots_place_boxes_at_any_screen_size(float w, float h)
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        // The size is set before the canvas exists, and the test steps no frame, so the boxes have
        // to be right as soon as they are read.
        rt.ScreenSize = new Vector2(w, h);
        var canvas = UiKit.Canvas(rt, "Canvas");

        // Top-right corner, pivot at its own top-right, pulled in by (10, 20).
        var corner = UiKit.Box(canvas, "Corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50));
        // The box's right edge is at w - 10 and its top at h - 20. Taking off its 100 by 50 size
        // gives the lower-left corner (w - 110, h - 70).
        Assert.Equal(new UiBox(new(w - 110, h - 70), new(100, 50)), corner.ScreenBox);

        // Bottom-centre, pivot bottom-centre.
        var bottom = UiKit.Box(canvas, "Bottom", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 30), new(200, 80));
        Assert.Equal(new UiBox(new(w / 2 - 100, 30), new(200, 80)), bottom.ScreenBox);
        // The transform sits at the pivot, here the middle of the bottom edge, and not at the
        // corner of the box.
        Assert.Equal(new Vector3(w / 2, 30, 0), bottom.Transform.Position);

        // Stretched across the width with insets, fixed height at the top.
        var bar = UiKit.Box(canvas, "Bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 120));
        bar.SetAnchors(new(0, 1), new(1, 1));
        // On a stretched axis the delta is added to the span between the anchors, so -40 gives a
        // width of w - 40, with 20 free on each side through the centred pivot. Vertically the
        // anchors coincide, so 120 is the height itself.
        bar.SizeDelta = new(-40, 120);
        Assert.Equal(new UiBox(new(20, h - 120), new(w - 40, 120)), bar.ScreenBox);

        // A child of a stretched parent: the parent's pivot does not move the child's anchor frame.
        var inBar = UiKit.Box(bar, "InBar", new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(10, 10));
        Assert.Equal(new UiBox(new(25, h - 115), new(10, 10)), inBar.ScreenBox);

        // Full stretch with insets.
        var panel = UiRect.Create(rt, "Panel", canvas.Object);
        // The padding order is left, right, top, bottom: the corner is (10, 40), the width loses
        // 10 + 20 and the height 30 + 40.
        panel.Stretch(new UiPadding(10, 20, 30, 40));
        Assert.Equal(new UiBox(new(10, 40), new(w - 30, h - 70)), panel.ScreenBox);
    }

    [Fact]
    public void Screen_size_change_relays_out_on_the_next_frame()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var corner = UiKit.Box(canvas, "Corner", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 100));
        rt.ScreenSize = new Vector2(500, 800);
        host.Step();
        // With both anchors and the pivot at the top right and no offset, the position is the
        // screen's corner itself.
        Assert.Equal(new Vector2(500, 800), corner.Transform.Position.Xy());
    }

    [Fact]
    public void A_taller_screen_keeps_each_element_on_its_edge_and_taps_follow()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var clicks = new List<string>();
        var top = UiKit.Box(canvas, "Top", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 200));
        var topButton = UiKit.Button(top, "TopButton", Vector2.Zero, new(300, 100), clicks);
        var bottom = UiKit.Box(canvas, "Bottom", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 20), new(1080, 220));
        var middle = UiKit.Box(canvas, "Middle", new(0, 40), new(400, 400));
        var backdrop = UiRect.Create(rt, "Backdrop", canvas.Object);
        backdrop.Stretch();
        // Hidden while the screen changes: it takes the new shape when shown.
        var overlay = UiRect.Create(rt, "Overlay", canvas.Object);
        overlay.Stretch(new UiPadding(0, 0, 100, 0));
        overlay.Object.Shown = false;
        // This frame settles the layout at the old size, so the checks below show a real change
        // and not a first layout.
        host.Step();

        rt.ScreenSize = new Vector2(1080, 2337);
        host.Step();
        overlay.Object.Shown = true;
        host.Step();
        Assert.Equal(new UiBox(new(0, 2137), new(1080, 200)), top.ScreenBox);
        Assert.Equal(new UiBox(new(0, 20), new(1080, 220)), bottom.ScreenBox);
        // The middle box keeps its offset of 40 from the new centre, 1168.5, while the top bar
        // moves up with the edge and the bottom bar stays at 20.
        Assert.Equal(new Vector2(540, 2337 / 2f + 40), middle.ScreenCenter);
        Assert.Equal(new UiBox(Vector2.Zero, new(1080, 2337)), backdrop.ScreenBox);
        Assert.Equal(new UiBox(Vector2.Zero, new(1080, 2237)), overlay.ScreenBox);
        // The top bar now spans 2137 to 2337, so its button is centred on 2237. The tap shows that
        // hit testing uses the new layout too.
        UiKit.Tap(host, new(540, 2237));
        Assert.Equal(["TopButton"], clicks);
        Assert.Equal(new Vector2(540, 2237), topButton.GetComponent<UiRect>()!.ScreenCenter);
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_shape_the_box_on_screen()
    {
        var rt = UiKit.Host().Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var box = UiKit.Box(canvas, "Box", Vector2.Zero, new(200, 100));
        box.Transform.LocalRotation = 90;
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        var c = UiKit.Mid(rt);
        // Width 200 × 2 now runs vertically, height 100 horizontally.
        Assert.True(box.ContainsScreenPoint(c + new Vector2(0, 190)));
        Assert.False(box.ContainsScreenPoint(c + new Vector2(0, 210)));
        Assert.True(box.ContainsScreenPoint(c + new Vector2(45, 0)));
        Assert.False(box.ContainsScreenPoint(c + new Vector2(60, 0)));
        // A box with no width contains no point, not even its own centre.
        box.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(box.ContainsScreenPoint(c));
    }

    [Fact]
    public void Moving_the_transform_directly_sticks_as_the_anchored_position()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var box = UiKit.Box(canvas, "Box", Vector2.Zero, new(50, 50));
        // Writing the transform must update the anchored position, or the next layout would put
        // the box back at the centre. The new offset is the written position minus the centre,
        // where the box is anchored.
        box.Transform.Position = new Vector3(100, 200, 0);
        host.Step();
        Assert.Equal(new Vector3(100, 200, 0), box.Transform.Position);
        Assert.Equal(new Vector2(100, 200) - UiKit.Mid(rt), box.AnchoredPosition);

        // A copy placed by world position keeps that place too.
        var copy = rt.Instantiate(box.Object, canvas.Object, new Vector3(300, 400, 0));
        host.Step();
        Assert.Equal(new Vector3(300, 400, 0), copy.Transform.Position);
    }

    [Theory]
    [InlineData(1080, 1920, 1, 0, 0)]
    [InlineData(540, 960, 0.5, 0, 0)]
    [InlineData(2160, 1920, 1, 540, 0)] // wide display: bars left and right
    [InlineData(1080, 2920, 1, 0, 500)] // tall display: bars top and bottom
    public void Letterbox_fits_the_reference_screen(float dw, float dh, float scale, float ox, float oy)
    {
        // The smaller of the two ratios wins and the rest is split evenly. For 2160 by 1920 that
        // is min(2, 1) = 1, leaving (2160 - 1080) / 2 = 540 on each side.
        var lb = Letterbox.Fit(new(1080, 1920), new(dw, dh));
        Assert.Equal(scale, lb.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), lb.Offset);
        // Display and reference coordinates must convert back without loss, offset and scale
        // included.
        Assert.Equal(new Vector2(540, 960), lb.ToReference(lb.ToDisplay(new(540, 960))));
    }

    [Fact]
    public void Vertical_list_stacks_children_with_padding_and_spacing_and_fits_its_height()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var list = UiKit.Box(canvas, "List", new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(300, 10));
        var vl = list.Object.AddComponent<VerticalList>();
        vl.Padding = new UiPadding(10, 10, 20, 5);
        vl.Spacing = 8;
        vl.FitContent = true;
        vl.StretchChildren = true;
        var a = UiKit.Box(list, "A", Vector2.Zero, new(50, 100));
        var hidden = UiKit.Box(list, "Hidden", Vector2.Zero, new(50, 999));
        // A hidden child takes neither its height of 999 nor a gap of its own.
        hidden.Object.Shown = false;
        var b = UiKit.Box(list, "B", Vector2.Zero, new(50, 40));
        host.Step();

        var top = rt.ScreenSize.Y;
        // The list was made 10 high; fitting replaces that with padding, two rows and the one gap
        // between them, 173 in all.
        Assert.Equal(20 + 100 + 8 + 40 + 5, list.Size.Y);
        Assert.Equal(new UiBox(new(10, top - 120), new(280, 100)), a.ScreenBox);
        // The second row's bottom edge is 20 + 100 + 8 + 40 = 168 below the top. Stretching makes
        // both rows 300 - 10 - 10 = 280 wide instead of their own 50.
        Assert.Equal(new UiBox(new(10, top - 168), new(280, 40)), b.ScreenBox);
        // Rows carry top anchors, so a row's anchored y is minus its distance from the top (pivot centre).
        Assert.Equal(-70, a.AnchoredPosition.Y);
    }

    [Fact]
    public void Horizontal_list_and_grid_place_children()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var row = UiKit.Box(canvas, "Row", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(500, 100));
        var hl = row.Object.AddComponent<HorizontalList>();
        hl.Padding = UiPadding.All(10);
        hl.Spacing = 5;
        hl.CrossAlign = ListAlign.Center;
        var a = UiKit.Box(row, "A", Vector2.Zero, new(40, 20));
        var b = UiKit.Box(row, "B", Vector2.Zero, new(60, 80));

        var grid = UiKit.Box(canvas, "Grid", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 500), new(330, 10));
        var gl = grid.Object.AddComponent<GridList>();
        gl.CellSize = new(100, 50);
        gl.CellSpacing = new(10, 20);
        gl.Padding = UiPadding.All(5);
        gl.FitContent = true;
        // The cells are made 1 by 1, so the sizes checked below can only come from CellSize.
        var cells = Enumerable.Range(0, 4).Select(i => UiKit.Box(grid, $"C{i}", Vector2.Zero, Vector2.One)).ToList();
        host.Step();

        // Inside the padding the row is 80 high, so a child of 20 is centred at 10 + 30 = 40 and
        // one of 80 starts at 10. The second child's x is 10 + 40 + 5 = 55.
        Assert.Equal(new UiBox(new(10, 40), new(40, 20)), a.ScreenBox);
        Assert.Equal(new UiBox(new(55, 10), new(60, 80)), b.ScreenBox);
        // 330 wide with padding 5 fits three 100-wide cells with 10 between; four cells make two rows.
        Assert.Equal(5 + 50 + 20 + 50 + 5, grid.Size.Y);
        // The pivot is at the bottom, so the fitted grid grows upward from 500, while its cells
        // are laid out from the top down.
        var gridTop = 500 + grid.Size.Y;
        Assert.Equal(new UiBox(new(5, gridTop - 55), new(100, 50)), cells[0].ScreenBox);
        Assert.Equal(new UiBox(new(225, gridTop - 55), new(100, 50)), cells[2].ScreenBox);
        // The fourth cell opens the second row at the left padding, its lower edge 5 + 50 + 20 +
        // 50 = 125 below the top.
        Assert.Equal(new UiBox(new(5, gridTop - 125), new(100, 50)), cells[3].ScreenBox);
    }
}
