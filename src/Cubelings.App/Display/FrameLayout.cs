namespace Cubelings.App.Display;

/// <summary>
/// The frame's fixed offsets and record sizes, the table in docs/display-protocol.md ("Frame
/// layout"). The page's protocol.js names the same offsets; <see cref="FrameEncoder"/> writes in
/// this order and checks each record's size against it.
/// </summary>
internal static class FrameLayout
{
    // Header: kind u8, flags u8, frame u32, background u32, number u32, screen height u16, then (changes only) base u32.
    public const int Kind = 0, Flags = 1, Frame = 2, Background = 6, Number = 10, ScreenHeight = 14, Base = 16;
    public const int WholeHeaderBytes = 16, ChangesHeaderBytes = 20;

    // Names: from u16, count u16, then each name as a u8 byte length and its UTF-8 bytes.
    public const int NamesFrom = 0, NamesCount = 2, NamesHeadBytes = 4;

    // An audio state.
    public const int AudioSource = 0, AudioClip = 2, AudioBits = 4, AudioPlayCount = 5, AudioVolume = 9, AudioPitch = 13,
        AudioLowPass = 17, AudioHighPass = 21, AudioStateBytes = 25;

    // The text field: x, y, width, height, font size f32, then its text (u16 count and UTF-16 units),
    // then anchor u16, caret u16, limit u16 and the last text message's number u32.
    public const int FieldX = 0, FieldY = 4, FieldWidth = 8, FieldHeight = 12, FieldFontSize = 16, FieldText = 20;
    public const int FieldAnchor = 0, FieldCaret = 2, FieldMaxLength = 4, FieldSeq = 6, FieldTailBytes = 10;

    // A group pose: turn u16, x i16, y i16.
    public const int PoseTurn = 0, PoseX = 2, PoseY = 4, PoseBytes = 6;

    // A draw command's style: flags u16, fill u8, align u8.
    public const int StyleFlags = 0, StyleFill = 2, StyleAlign = 3, StyleBytes = 4;

    // A text span: start u16, length u16, colour u32, inline sprite u16.
    public const int SpanStart = 0, SpanLength = 2, SpanColor = 4, SpanSprite = 8, SpanBytes = 10;
}
