// The display protocol's numbers, as docs/display-protocol.md lays them out: message kinds, the
// frame's fixed offsets and record sizes, and the bits of its flags, masks and ops. The page's
// readers and writers name their offsets from here; the host's FrameLayout holds the same table.

// The reference screen is 1080 wide; its height is the frame's (1920 until the first frame says).
export const REF_W = 1080;
export const REF_H = 1920;

// Host → page messages: the frame, and the one-byte notice before a takeover's close.
export const MSG_FRAME = 1;
export const MSG_TAKEN_OVER = 2;
export const CLOSE_TAKEN_OVER = 4001;

// Page → host message kinds.
export const POINTER_DOWN = 1, POINTER_MOVE = 2, POINTER_UP = 3, KEY_DOWN = 4, KEY_UP = 5, TEXT = 6, FIELD_STATE = 7,
  WHOLE_FRAME_WANTED = 8, PAINTED = 9, PAGE_SIZE = 10;
export const MAX_TEXT_CHARS = 64;
export const MAX_FIELD_CHARS = 256;

// The frame's header: kind u8, flags u8, frame u32, background u32, number u32, screen height u16,
// then (changes only) base u32.
export const HEADER = Object.freeze({ KIND: 0, FLAGS: 1, FRAME: 2, BACKGROUND: 6, NUMBER: 10, SCREEN_H: 14, BASE: 16, WHOLE_END: 16, CHANGES_END: 20 });
// Frame flags.
export const F_RESYNC = 1, F_FIELD = 2, F_SAVE_FAILING = 4, F_CHANGES = 8;

// Name tables: from u16, count u16, then per name a u8 byte length and its UTF-8 bytes.
export const NAMES = Object.freeze({ FROM: 0, COUNT: 2, END: 4 });

// An audio state (25 bytes).
export const AUDIO = Object.freeze({ SOURCE: 0, CLIP: 2, BITS: 4, PLAY_COUNT: 5, VOLUME: 9, PITCH: 13, LOW_PASS: 17, HIGH_PASS: 21, SIZE: 25 });
export const A_LOOP = 1, A_PLAYING = 2, A_LOWPASS = 4, A_HIGHPASS = 8, A_RESTORED = 16;
export const NO_CLIP = 0xffff;

// The text field: the box and font size f32 before its text, anchor, caret, limit and number after it.
export const FIELD = Object.freeze({ X: 0, Y: 4, W: 8, H: 12, FONT_SIZE: 16, TEXT: 20 });
export const FIELD_TAIL = Object.freeze({ ANCHOR: 0, CARET: 2, MAX_LENGTH: 4, SEQ: 6, SIZE: 10 });

// A group pose: turn u16 (1/65,536 of a turn), x and y i16 (1/8 pixel).
export const POSE = Object.freeze({ TURN: 0, X: 2, Y: 4, SIZE: 6 });
export const TURN_STEPS = 65536;

// A draw command's kind byte, then its mask of present fields.
export const KIND_BITS = 0x1f, GROUPED = 0x20, COMPACT_POINTS = 0x40, COMPACT_MATRIX = 0x80;
export const HAS_STYLE = 1, HAS_COLOR = 2, HAS_COLOR2 = 4, HAS_SCALE = 8, HAS_SKEW = 16, WIDE = 32, HAS_PARAMS = 64, HAS_DATA = 128;
// The style: flags u16, fill u8, align u8.
export const STYLE = Object.freeze({ FLAGS: 0, FILL: 2, ALIGN: 3, SIZE: 4 });
// Positions and sizes in steps of 1/8 pixel (i16); matrix steps of 2^(exponent − bias − 15).
export const EIGHTHS = 8;
export const EXPONENT_BIAS = 32, STEP_SHIFT = 15;
export const NO_SPRITE = 0xffff;
// A text span: start u16, length u16, colour u32, inline sprite u16.
export const SPAN = Object.freeze({ START: 0, LENGTH: 2, COLOR: 4, SPRITE: 8, SIZE: 10 });

// Draw kinds (the engine's DrawKind).
export const SPRITE = 1, RECT = 2, ELLIPSE = 3, RING = 4, POLYGON = 5, MESH = 6, LINE = 7, TEXT_KIND = 8, PUSH_CLIP = 9, POP_CLIP = 10;
// Draw flags the display itself reads (the rest are the painter's).
export const GREY = 1, FIELD_LINE = 512;

// Changes to the list held: copy n commands (op + 1), a changed one (its changed sections in the
// low bits), skip n of the list held (op − 0x80 + 1), move to a command by index, a new one.
export const OP_CHANGE = 0x40, OP_SKIP = 0x80, OP_SEEK = 0xc0, OP_NEW = 0xc1;
export const SEC_COLOURS = 1, SEC_MATRIX = 2, SEC_POSITION = 4, SEC_SIZE = 8, SEC_PARAMS = 16, SEC_DATA = 32;
// A changed position: two i8 steps, or this marker and the position in full.
export const MOVE_IN_FULL = -128;
