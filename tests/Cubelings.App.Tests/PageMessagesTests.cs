/*
 * Checks how bytes sent by the page become game input or a page size. Tables of rows feed the
 * theories: refused rows pair a message with a fragment of the expected reason, accepted rows pair
 * one with the exact event. Rows use the PageMessages builders where these can express the case,
 * and raw bytes where a length or flag has to be wrong. TryParse also needs the screen in use,
 * because pointer positions are judged against it, while TryParsePageSize produces such a screen
 * from the page's width and height.
 */
using System.Numerics;
using Cubelings.App.Display;
using Cubelings.Engine;

namespace Cubelings.App.Tests;

public class PageMessagesTests
{
    /// <summary>
    /// The shortest screen a page size can yield, 9:16, so 1920 is the bottom edge for the pointer
    /// rows.
    /// </summary>
    private static readonly Vector2 Screen = new(1080, 1920);

    /// <summary>
    /// The raw rows show the layouts. A pointer message is 10 bytes: kind, touch flag (0 or 1), two
    /// floats. A key is kind, length, characters, so [4, 5, 'J'] promises five and brings one.
    /// Typed text has a four-byte sequence number and a two-byte length before its UTF-8, low byte
    /// first; 0xC3 0x28 fails because 0xC3 needs a continuation byte. A text box puts a two-byte
    /// start and end before the length. The 513 zero bytes must be refused for size, not as kind 0,
    /// so size is checked before kind.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "empty message", [] },
        { "unknown message kind 0", [0] },
        { "unknown message kind 200", [200, 1, 2] },
        { "expected 10", [1, 0, 0, 0] },
        { "not finite", PageMessages.Pointer(PageMessages.PointerDown, float.NaN, 5) },
        { "not finite", PageMessages.Pointer(PageMessages.PointerMove, 5, float.PositiveInfinity) },
        { "off the screen", PageMessages.Pointer(PageMessages.PointerUp, -1, 5) },
        { "off the screen", PageMessages.Pointer(PageMessages.PointerDown, 5, 1920.5f) },
        { "touch flag", [1, 2, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "unknown key", PageMessages.Key(PageMessages.KeyDown, "Meta") },
        { "unknown key", PageMessages.Key(PageMessages.KeyDown, "j") },
        { "letter or digit", PageMessages.Key(PageMessages.KeyUp, "J;") },
        { "length does not match", [4, 5, (byte)'J'] },
        { "length does not match", [4, 0, 0] },
        { "over 64", PageMessages.TypedText(new string('a', 65)) },
        { "control character", PageMessages.TypedText("a\nb") },
        { "not valid UTF-8", [6, 1, 0, 0, 0, 2, 0, 0xC3, 0x28] },
        { "length does not match", [6, 1, 0, 0, 0, 9, 0, (byte)'a'] },
        { "too short", [6, 1, 0, 0, 0, 1] },
        { "too short", [7, 1, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "length does not match", [7, 1, 0, 0, 0, 0, 0, 0, 0, 5, 0, (byte)'a'] },
        { "outside its value", PageMessages.TextBox("abc", 0, 4) },
        { "outside its value", PageMessages.TextBox("abc", 4, 0) },
        { "over 256", PageMessages.TextBox(new string('a', 257), 0, 0) },
        { "control character", PageMessages.TextBox("a\tb", 0, 0) },
        { "not valid UTF-8", [7, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0xFF] },
        { "over 512", new byte[513] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_messages_are_refused_with_a_reason(string why, byte[] message)
    {
        Assert.False(PageMessages.TryParse(message, Screen, out _, out var reason));
        // Only a fragment is matched, so the wording around it can change without breaking the
        // row.
        Assert.Contains(why, reason);
    }

    /// <summary>
    /// These rows sit on the limits that the refused rows step over: 1080 by 1920 is still on the
    /// screen and 64 typed characters still fit. Text box offsets count UTF-16 units, so "Cubé😀"
    /// ends at 6, the emoji taking two. A start after the end, as in 3 to 0, is kept in that order.
    /// </summary>
    public static TheoryData<byte[], InputEvent> Accepted => new()
    {
        { PageMessages.Pointer(PageMessages.PointerDown, 540, 960, touch: true), new InputEvent(InputEventKind.PointerDown, new Vector2(540, 960), IsTouch: true) },
        { PageMessages.Pointer(PageMessages.PointerMove, 0, 0), new InputEvent(InputEventKind.PointerMove, Vector2.Zero) },
        { PageMessages.Pointer(PageMessages.PointerUp, 1080, 1920), new InputEvent(InputEventKind.PointerUp, new Vector2(1080, 1920)) },
        { PageMessages.Key(PageMessages.KeyDown, "J"), new InputEvent(InputEventKind.KeyDown, Text: "J") },
        { PageMessages.Key(PageMessages.KeyUp, "Escape"), new InputEvent(InputEventKind.KeyUp, Text: "Escape") },
        { PageMessages.TypedText("Cubey é✓", seq: 7), new InputEvent(InputEventKind.Text, Text: "Cubey é✓", Seq: 7) },
        { PageMessages.TypedText(new string('x', 64)), new InputEvent(InputEventKind.Text, Text: new string('x', 64), Seq: 1) },
        // The text box's whole state; an emptied box is a state too.
        { PageMessages.TextBox("Cubé😀", 1, 6, seq: uint.MaxValue), new InputEvent(InputEventKind.FieldState, Text: "Cubé😀", Start: 1, End: 6, Seq: uint.MaxValue) },
        { PageMessages.TextBox("", 0, 0, seq: 3), new InputEvent(InputEventKind.FieldState, Text: "", Seq: 3) },
        { PageMessages.TextBox("abc", 3, 0), new InputEvent(InputEventKind.FieldState, Text: "abc", Start: 3, End: 0, Seq: 1) },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Good_messages_become_input(byte[] message, InputEvent expected)
    {
        Assert.True(PageMessages.TryParse(message, Screen, out var input, out var reason), reason);
        // The whole event is compared, so a field the row leaves out must come back at its
        // default.
        Assert.Equal(expected, input);
    }

    // The page's CSS size and the screen it gets: 1080 wide, from 9:16 up to 9:21 as tall as the
    // page's shape; beyond that (or landscape, square, squat portrait) it keeps bands.
    [Theory]
    [InlineData(390, 844, 2337)]
    [InlineData(540, 960, 1920)]
    [InlineData(360, 840, 2520)]
    [InlineData(360, 920, 2520)]
    [InlineData(600, 1000, 1920)]
    [InlineData(800, 800, 1920)]
    [InlineData(1280, 720, 1920)]
    [InlineData(1, 16384, 2520)]
    public void A_page_size_asks_for_a_screen_of_its_shape(int width, int height, float screenHeight)
    {
        // For 390 by 844 the height is 1080 * 844 / 390 = 2337.2, expected as 2337. 600 by 1000
        // would give 1800 and is raised to 1920; 360 by 920 would give 2760 and is held at 2520.
        Assert.True(PageMessages.TryParsePageSize(PageMessages.PageSizeOf(width, height), out var screen, out var reason), reason);
        Assert.Equal(new Vector2(1080, screenHeight), screen);
    }

    /// <summary>
    /// Width and height take two bytes each, low byte first: 134, 1 is 390 and 76, 3 is 844, so the
    /// last row is a good size with one byte too many. 65535 fits its field but not the allowed
    /// range.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedPageSizes => new()
    {
        { "outside 1..16384", PageMessages.PageSizeOf(0, 844) },
        { "outside 1..16384", PageMessages.PageSizeOf(390, 0) },
        { "outside 1..16384", PageMessages.PageSizeOf(390, 16385) },
        { "outside 1..16384", PageMessages.PageSizeOf(65535, 65535) },
        { "expected 5", [PageMessages.PageSize, 1, 2, 3] },
        { "expected 5", [PageMessages.PageSize, 134, 1, 76, 3, 0] },
    };

    [Theory]
    [MemberData(nameof(RefusedPageSizes))]
    public void A_malformed_or_absurd_page_size_is_refused_with_a_reason(string why, byte[] message)
    {
        Assert.False(PageMessages.TryParsePageSize(message, out var screen, out var reason));
        Assert.Contains(why, reason);
        // A refusal must leave the screen at its default, with no half-read size in it.
        Assert.Equal(default, screen);
    }

    [Fact]
    public void Pointer_positions_are_checked_against_the_screen_in_use()
    {
        var tall = new Vector2(1080, 2338);
        var top = PageMessages.Pointer(PageMessages.PointerDown, 540, 2300);
        // The same bytes are tried on both screens: 2300 lies below the bottom of the 1920 one and
        // inside the 2338 one.
        Assert.False(PageMessages.TryParse(top, Screen, out _, out _));
        Assert.True(PageMessages.TryParse(top, tall, out var input, out _));
        Assert.Equal(new Vector2(540, 2300), input.Position);
        Assert.False(PageMessages.TryParse(PageMessages.Pointer(PageMessages.PointerDown, 540, 2338.5f), tall, out _, out _));
    }
}
