/*
 * Checks that rich text markup parses into shown characters plus styled runs, and that a text
 * element carries those runs into the frame's draw list. The table test calls the parser directly
 * and flattens its runs into one string for comparison. The drawing test goes through a host, so
 * content set on the component reaches the draw list only after a step. The last test covers the
 * size estimate, which needs no host.
 */
namespace Cubelings.Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as "text|colour" with colour "-" for the text's own, or "[sprite]".
    [Theory]
    [InlineData("plain", true, "plain", "")]
    [InlineData("10<color=green> +2", true, "10 +2", "10|- +2|#00FF00")]
    [InlineData("WIN <color=yellow>3 MORE</color> TO", true, "WIN 3 MORE TO", "WIN |-3 MORE|#FFFF00 TO|-")]
    [InlineData("<color=#FF0000>red", true, "red", "red|#FF0000")]
    [InlineData("<color=#0f0>a<color=red>b</color>c</color>d", true, "abcd", "a|#00FF00b|#FF0000c|#00FF00d|-")]
    [InlineData("<sprite name=trophy>25", true, "\uFFFC25", "\uFFFC|[trophy]25|-")]
    [InlineData("x<sprite name=\"coin\">", true, "x\uFFFC", "x|-\uFFFC|[coin]")]
    [InlineData("WIN\r\n+5", true, "WIN\n+5", "")]
    [InlineData("a\rb", true, "ab", "")]
    [InlineData("1 < 2", true, "1 < 2", "")]
    [InlineData("a<b", true, "a<b", "")]
    [InlineData("<color=nosuch>x", true, "<color=nosuch>x", "")]
    [InlineData("<b>bold</b>", true, "<b>bold</b>", "")]
    [InlineData("</color>x", true, "x", "")]
    [InlineData("<color=red>Evil</color>", false, "<color=red>Evil</color>", "")]
    [InlineData("<sprite name=trophy>\r\n", false, "<sprite name=trophy>\n", "")]
    public void Markup_table(string content, bool rich, string shown, string runs)
    {
        var layout = new RichTextLayout();
        RichTextParser.Parse(content, rich, layout);
        Assert.Equal(shown, layout.Shown.ToString());
        Assert.Equal(runs, Describe(layout));
    }

    /// <summary>
    /// Start and Length index the shown text, not the source: in "WIN &lt;color=yellow&gt;3
    /// MORE&lt;/color&gt; TO" the yellow run starts at 4 and is 6 long. A sprite is tested first,
    /// so a run that has one is described by its name whatever its colour. Nothing separates the
    /// parts, and a layout without runs gives an empty string.
    /// </summary>
    private static string Describe(RichTextLayout layout)
    {
        var parts = new List<string>();
        foreach (var r in layout.RunList)
        {
            var text = layout.Shown.Slice(r.Start, r.Length).ToString();
            var look = r.Sprite is not null ? $"[{r.Sprite}]" : !r.HasColor ? "-" : NameOf(r.Color);
            parts.Add(text + "|" + look);
        }
        return string.Concat(parts);
    }

    /// <summary>
    /// Alpha sits in the lowest byte of the packed colour, so the shift drops it and leaves six hex
    /// digits.
    /// </summary>
    private static string NameOf(Color c) => "#" + (c.ToRgba32() >> 8).ToString("X6");

    [Fact]
    public void Text_draws_spans_with_group_alpha_and_reparses_only_on_change()
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var box = UiKit.Box(canvas, "Label", System.Numerics.Vector2.Zero, new(400, 100));
        box.Object.AddComponent<AlphaGroup>().Alpha = 0.5f;
        var text = box.Object.AddComponent<Text>();
        text.Content = "<sprite name=trophy> <color=yellow>12";
        text.FontSize = 30;
        host.Step();
        var list = rt.DrawList;
        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Equal(DrawKind.Text, cmd.Kind);
        Assert.Equal(30, cmd.P0);
        Assert.Equal("\uFFFC 12", list.Chars.Slice(cmd.DataStart, cmd.DataCount).ToString());
        // The three spans are the sprite's placeholder character, the space after it and the
        // yellow "12".
        var spans = list.Spans.Slice(cmd.Data2Start, cmd.Data2Count).ToArray();
        Assert.Equal(3, spans.Length);
        Assert.Equal(rt.SpriteNames.IdOf("trophy"), spans[0].SpriteId);
        Assert.Equal(-1, spans[2].SpriteId);
        Assert.Equal(0x80u, spans[2].Color & 0xFF); // alpha halved by the group
        Assert.Equal(0xFFFF0080u, spans[2].Color);

        var layout = text.Layout;
        // Nothing changed before this second step, so the text must keep the same layout object.
        host.Step();
        Assert.Same(layout, text.Layout);
        text.RichText = false;
        Assert.Equal("<sprite name=trophy> <color=yellow>12", text.DisplayText);
    }

    [Fact]
    public void Measure_is_an_approximate_box()
    {
        var s = Text.Measure("abcd\nab", 10);
        Assert.Equal(4 * Text.ApproxCharWidth * 10, s.X, 3);
        Assert.Equal(2 * Text.LineHeight * 10, s.Y, 3);
        // Four characters fit a line, so ten take three lines (4 + 4 + 2); the extra 0.1 keeps
        // float rounding from pushing the fourth one down.
        var wrapped = Text.Measure("abcdefghij", 10, maxWidth: 4 * Text.ApproxCharWidth * 10 + 0.1f);
        Assert.Equal(3 * Text.LineHeight * 10, wrapped.Y, 3);
    }
}
