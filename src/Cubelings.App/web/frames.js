// Reading the host's frames (docs/display-protocol.md): the header with its names, audio states,
// haptic pulses and text field, then the groups and draw commands, whole or as changes to a frame
// held. Nothing here touches the page; a frame that does not read throws, so it is never painted.
import {
  HEADER, F_CHANGES, NAMES, AUDIO, A_LOOP, A_PLAYING, A_LOWPASS, A_HIGHPASS, A_RESTORED, FIELD, FIELD_TAIL, F_FIELD,
  POSE, TURN_STEPS, KIND_BITS, GROUPED, COMPACT_MATRIX, COMPACT_POINTS, HAS_STYLE, HAS_COLOR, HAS_COLOR2, HAS_SCALE,
  HAS_SKEW, WIDE, HAS_PARAMS, HAS_DATA, STYLE, EIGHTHS, EXPONENT_BIAS, STEP_SHIFT, NO_SPRITE, SPAN, SPRITE, MESH,
  TEXT_KIND, OP_CHANGE, OP_SKIP, OP_SEEK, OP_NEW, SEC_COLOURS, SEC_MATRIX, SEC_POSITION, SEC_SIZE, SEC_PARAMS, SEC_DATA,
  MOVE_IN_FULL, MSG_FRAME,
} from './protocol.js';

/**
 * Without the fatal option, malformed UTF-8 in a name becomes U+FFFD instead of throwing. Each
 * decode call stands alone, so one decoder serves both name tables.
 */
const utf8 = new TextDecoder('utf-8');

// Names from + i onwards go into `into`; returns the offset after them.
export function readNames(dv, o, into) {
  // A message can add to a table filled by earlier ones: from 5 with a count of 2 sets entries 5
  // and 6 and leaves the others as they were.
  const from = dv.getUint16(o + NAMES.FROM, true);
  const n = dv.getUint16(o + NAMES.COUNT, true);
  o += NAMES.END;
  for (let i = 0; i < n; i++) {
    const len = dv.getUint8(o);
    // The byte array is made on the underlying buffer, so dv.byteOffset must be added by hand; the
    // DataView getters do that themselves.
    into[from + i] = utf8.decode(new Uint8Array(dv.buffer, dv.byteOffset + o + 1, len));
    o += 1 + len;
  }
  return o;
}

/**
 * The count is in UTF-16 code units, not characters: a character outside the basic plane counts as
 * two.
 */
export function readUtf16(dv, o) {
  const n = dv.getUint16(o, true);
  o += 2;
  let s = '';
  // Each code becomes one argument of fromCharCode, and engines limit how many a call may take,
  // hence the pieces: 5000 units go as 4096 and 904. A surrogate pair cut between two pieces is
  // whole again once they are joined.
  for (let i = 0; i < n; i += 4096) {
    const m = Math.min(4096, n - i);
    const codes = new Array(m);
    for (let k = 0; k < m; k++) codes[k] = dv.getUint16(o + (i + k) * 2, true);
    s += String.fromCharCode.apply(null, codes);
  }
  return { text: s, next: o + n * 2 };
}

function readAudio(dv, o) {
  const bits = dv.getUint8(o + AUDIO.BITS);
  return {
    source: dv.getUint16(o + AUDIO.SOURCE, true),
    clip: dv.getUint16(o + AUDIO.CLIP, true),
    loop: (bits & A_LOOP) !== 0,
    playing: (bits & A_PLAYING) !== 0,
    lowPassOn: (bits & A_LOWPASS) !== 0,
    highPassOn: (bits & A_HIGHPASS) !== 0,
    restored: (bits & A_RESTORED) !== 0,
    playCount: dv.getUint32(o + AUDIO.PLAY_COUNT, true),
    volume: dv.getFloat32(o + AUDIO.VOLUME, true),
    pitch: dv.getFloat32(o + AUDIO.PITCH, true),
    lowPassCutoff: dv.getFloat32(o + AUDIO.LOW_PASS, true),
    highPassCutoff: dv.getFloat32(o + AUDIO.HIGH_PASS, true),
  };
}

function readField(dv, o) {
  const field = {
    x: dv.getFloat32(o + FIELD.X, true), y: dv.getFloat32(o + FIELD.Y, true),
    w: dv.getFloat32(o + FIELD.W, true), h: dv.getFloat32(o + FIELD.H, true),
    fontSize: dv.getFloat32(o + FIELD.FONT_SIZE, true),
  };
  // The text has no fixed length, so the offsets in FIELD count from the field's start and those
  // in FIELD_TAIL from the end of the text.
  const t = readUtf16(dv, o + FIELD.TEXT);
  field.text = t.text;
  o = t.next;
  field.anchor = dv.getUint16(o + FIELD_TAIL.ANCHOR, true);
  field.caret = dv.getUint16(o + FIELD_TAIL.CARET, true);
  field.maxLength = dv.getUint16(o + FIELD_TAIL.MAX_LENGTH, true);
  field.seq = dv.getUint32(o + FIELD_TAIL.SEQ, true);
  return { field, next: o + FIELD_TAIL.SIZE };
}

// The frame up to its groups: null when it is no frame (or too short for its header). Sprite and
// clip names go straight into the tables given; `commandsAt` is where the groups start.
export function readHeader(dv, spriteNames, clipNames) {
  // The length is tested first, so an empty or short message gives null before any getter can run
  // off its end.
  if (dv.byteLength < HEADER.WHOLE_END || dv.getUint8(HEADER.KIND) !== MSG_FRAME) return null;
  const flags = dv.getUint8(HEADER.FLAGS);
  const changes = (flags & F_CHANGES) !== 0;
  if (changes && dv.byteLength < HEADER.CHANGES_END) return null;
  const h = {
    flags,
    changes,
    frame: dv.getUint32(HEADER.FRAME, true),
    background: dv.getUint32(HEADER.BACKGROUND, true),
    seq: dv.getUint32(HEADER.NUMBER, true),
    screenH: dv.getUint16(HEADER.SCREEN_H, true),
    base: changes ? dv.getUint32(HEADER.BASE, true) : 0,
    audio: [],
    haptics: [],
    field: null,
    commandsAt: 0,
  };
  let o = changes ? HEADER.CHANGES_END : HEADER.WHOLE_END;
  // Names are stored as they are read: if a later part of the frame throws, the tables keep the
  // names already written.
  o = readNames(dv, o, spriteNames);
  o = readNames(dv, o, clipNames);
  const audioCount = dv.getUint16(o, true);
  o += 2;
  for (let i = 0; i < audioCount; i++, o += AUDIO.SIZE) h.audio.push(readAudio(dv, o));
  const haptics = dv.getUint8(o);
  o += 1;
  for (let i = 0; i < haptics; i++, o += 2) h.haptics.push(dv.getUint16(o, true));
  if (flags & F_FIELD) {
    const f = readField(dv, o);
    h.field = f.field;
    o = f.next;
  }
  h.commandsAt = o;
  return h;
}

// ---- the command list ----
// A command keeps its fields as sent: those of a grouped one are relative to its group's pose,
// put together only when painted.

function readCommand(dv, o, groupCount) {
  const kindByte = dv.getUint8(o);
  const mask = dv.getUint8(o + 1);
  o += 2;
  const r = {
    kindByte, kind: kindByte & KIND_BITS, mask, group: -1, sprite: -1, flags: 0, fill: 0, align: 0,
    color: 0xffffffff, color2: 0, a: 1, b: 0, c: 0, d: 1, tx: 0, ty: 0, w: 0, h: 0, p0: 0, p1: 0, p2: 0,
    pts: null, idx: null, text: null, spans: null,
  };
  // Group -1 means no group. The index is checked while reading because placed() looks the group
  // up without a check.
  if (kindByte & GROUPED) {
    r.group = dv.getUint16(o, true);
    o += 2;
    if (r.group >= groupCount) throw new Error('group out of range');
  }
  if (r.kind === SPRITE) {
    const sprite = dv.getUint16(o, true);
    o += 2;
    r.sprite = sprite === NO_SPRITE ? -1 : sprite;
  }
  if (mask & HAS_STYLE) {
    r.flags = dv.getUint16(o + STYLE.FLAGS, true);
    r.fill = dv.getUint8(o + STYLE.FILL);
    r.align = dv.getUint8(o + STYLE.ALIGN);
    o += STYLE.SIZE;
  }
  // The sections have no lengths of their own: each reader works out from the mask and kind byte
  // how much to take and returns where the next starts, so the order must not change. Position and
  // size are sent for every command read here.
  o = readColours(dv, o, r);
  o = readMatrix(dv, o, r);
  o = readPosition(dv, o, r);
  o = readSize(dv, o, r);
  o = readParams(dv, o, r);
  return { r, o: readData(dv, o, r) };
}

/**
 * Also used for a change, where r is a copy with its old mask: a colour section carries again each
 * colour that mask names.
 */
function readColours(dv, o, r) {
  r.color = 0xffffffff;
  r.color2 = 0;
  if (r.mask & HAS_COLOR) { r.color = dv.getUint32(o, true); o += 4; }
  if (r.mask & HAS_COLOR2) { r.color2 = dv.getUint32(o, true); o += 4; }
  return o;
}

function readMatrix(dv, o, r) {
  const mask = r.mask;
  let a = 1, b = 0, c = 0, d = 1;
  // Scale and skew share one exponent byte, present only if at least one of them is. With e = 1 a
  // step is 1/16384, so 16384 reads as 1 and -8192 as -0.5.
  if ((r.kindByte & COMPACT_MATRIX) && (mask & (HAS_SCALE | HAS_SKEW))) {
    // Steps of 2^(e − 15), e sent biased.
    const step = 2 ** (dv.getUint8(o) - EXPONENT_BIAS - STEP_SHIFT);
    o += 1;
    if (mask & HAS_SCALE) { a = dv.getInt16(o, true) * step; d = dv.getInt16(o + 2, true) * step; o += 4; }
    if (mask & HAS_SKEW) { b = dv.getInt16(o, true) * step; c = dv.getInt16(o + 2, true) * step; o += 4; }
  } else {
    if (mask & HAS_SCALE) { a = dv.getFloat32(o, true); d = dv.getFloat32(o + 4, true); o += 8; }
    if (mask & HAS_SKEW) { b = dv.getFloat32(o, true); c = dv.getFloat32(o + 4, true); o += 8; }
  }
  r.a = a; r.b = b; r.c = c; r.d = d;
  return o;
}

function readPosition(dv, o, r) {
  // WIDE switches position and size together to floats. Otherwise a sent 100 is 12.5 pixels, and
  // the range ends at -4096 and 4095.875.
  if (r.mask & WIDE) { r.tx = dv.getFloat32(o, true); r.ty = dv.getFloat32(o + 4, true); return o + 8; }
  r.tx = dv.getInt16(o, true) / EIGHTHS; r.ty = dv.getInt16(o + 2, true) / EIGHTHS;
  return o + 4;
}

// A changed position: i8 eighths of a pixel from where it was, or a marker and the position in full.
function readMove(dv, o, r) {
  const dx = dv.getInt8(o);
  // The marker takes the place of dx, so a move by just that amount has to be sent in full.
  if (dx === MOVE_IN_FULL) return readPosition(dv, o + 1, r);
  if (r.mask & WIDE) throw new Error('a wide position sent as a move');
  // Added in whole eighths so that repeated moves gather no rounding error: 12.5 with dx = -3 is
  // 100 - 3 = 97, or 12.125.
  const x = Math.round(r.tx * EIGHTHS) + dx, y = Math.round(r.ty * EIGHTHS) + dv.getInt8(o + 1);
  // Keeps a moved position within what the compact i16 form can hold.
  if (x < -32768 || x > 32767 || y < -32768 || y > 32767) throw new Error('a move out of range');
  r.tx = x / EIGHTHS; r.ty = y / EIGHTHS;
  return o + 2;
}

function readSize(dv, o, r) {
  if (r.mask & WIDE) { r.w = dv.getFloat32(o, true); r.h = dv.getFloat32(o + 4, true); return o + 8; }
  r.w = dv.getInt16(o, true) / EIGHTHS; r.h = dv.getInt16(o + 2, true) / EIGHTHS;
  return o + 4;
}

function readParams(dv, o, r) {
  r.p0 = 0; r.p1 = 0; r.p2 = 0;
  if (r.mask & HAS_PARAMS) {
    r.p0 = dv.getFloat32(o, true); r.p1 = dv.getFloat32(o + 4, true); r.p2 = dv.getFloat32(o + 8, true);
    o += 12;
  }
  return o;
}

function readData(dv, o, r) {
  // Data is replaced as a whole, with new arrays, so a changed command never writes into those it
  // shares with the frame held.
  r.pts = null; r.idx = null; r.text = null; r.spans = null;
  if (!(r.mask & HAS_DATA)) return o;
  if (r.kind === TEXT_KIND) {
    const t = readUtf16(dv, o);
    r.text = t.text;
    o = t.next;
    const n = dv.getUint8(o);
    o += 1;
    r.spans = [];
    for (let j = 0; j < n; j++, o += SPAN.SIZE) {
      const sp = dv.getUint16(o + SPAN.SPRITE, true);
      r.spans.push({
        start: dv.getUint16(o + SPAN.START, true), length: dv.getUint16(o + SPAN.LENGTH, true),
        color: dv.getUint32(o + SPAN.COLOR, true), sprite: sp === NO_SPRITE ? -1 : sp,
      });
    }
    return o;
  }
  // n counts points, each an x and a y: three points take 12 bytes when compact and 24 as floats.
  const n = dv.getUint16(o, true);
  o += 2;
  const pts = new Float32Array(n * 2);
  if (r.kindByte & COMPACT_POINTS) {
    for (let j = 0; j < n * 2; j++) pts[j] = dv.getInt16(o + j * 2, true) / EIGHTHS;
    o += n * 4;
  } else {
    for (let j = 0; j < n * 2; j++) pts[j] = dv.getFloat32(o + j * 4, true);
    o += n * 8;
  }
  r.pts = pts;
  if (r.kind === MESH) {
    // m counts indices, not triangles; the mesh painter takes them three at a time, so two
    // triangles need 6.
    const m = dv.getUint16(o, true);
    o += 2;
    const idx = new Uint16Array(m);
    for (let j = 0; j < m; j++) idx[j] = dv.getUint16(o + j * 2, true);
    o += m * 2;
    r.idx = idx;
  }
  return o;
}

// A group's pose: a turn in u16 steps of a whole turn, a position in i16 eighths of a pixel.
function readPose(dv, o) {
  // A quarter of TURN_STEPS gives cos 0 and sin 1. Both are worked out once here, as placed()
  // needs them for every command in the group.
  const turn = dv.getUint16(o + POSE.TURN, true) * (Math.PI * 2 / TURN_STEPS);
  return { cos: Math.cos(turn), sin: Math.sin(turn), x: dv.getInt16(o + POSE.X, true) / EIGHTHS, y: dv.getInt16(o + POSE.Y, true) / EIGHTHS };
}

// Reads the frame's groups and commands from `o`, whole or (with `base`, a frame held:
// { groups, list }) as changes to it; throws on anything that does not fit.
export function readCommands(dv, o, base) {
  const changes = base !== null;
  const groupCount = dv.getUint16(o, true);
  o += 2;
  const groups = new Array(groupCount);
  if (changes) {
    const bits = o;
    // One bit per group, lowest first, rounded up to whole bytes: 10 groups take 2 bytes, and
    // group 9 is bit 1 of the second. Only groups with their bit set have a pose after the bits.
    o += (groupCount + 7) >> 3;
    for (let g = 0; g < groupCount; g++) {
      if (dv.getUint8(bits + (g >> 3)) & (1 << (g & 7))) { groups[g] = readPose(dv, o); o += POSE.SIZE; }
      else if (g < base.groups.length) groups[g] = base.groups[g];
      else throw new Error('an unchanged group that was not there');
    }
  } else {
    for (let g = 0; g < groupCount; g++) { groups[g] = readPose(dv, o); o += POSE.SIZE; }
  }
  const count = dv.getUint32(o, true);
  o += 4;
  const list = new Array(count);
  if (!changes) {
    for (let i = 0; i < count; i++) {
      const c = readCommand(dv, o, groupCount);
      list[i] = c.r;
      o = c.o;
    }
  } else {
    const was = base.list;
    // The cursor walks the old list while i fills the new one. Copies and changes advance both,
    // skips and seeks move only the cursor, and a new command advances only i.
    let cursor = 0;
    let i = 0;
    while (i < count) {
      const op = dv.getUint8(o++);
      if (op < OP_CHANGE) {
        const n = op + 1;
        if (cursor + n > was.length || i + n > count) throw new Error('a copy past the end');
        for (let k = 0; k < n; k++) {
          // The command object itself is shared by both frames, so nothing may alter it in place.
          const r = was[cursor++];
          // Checked again because this frame may have fewer groups than the one the command was
          // read with.
          if (r.group >= groupCount) throw new Error('group out of range');
          list[i++] = r;
        }
      } else if (op < OP_SKIP) {
        if (cursor >= was.length) throw new Error('a change past the end');
        const r = Object.assign({}, was[cursor++]);
        if (r.group >= groupCount) throw new Error('group out of range');
        // The bits of op name the sections sent, read in the same order as in a whole command.
        // Kind, mask, group, sprite and style stay as they were; altering those takes a new
        // command.
        if (op & SEC_COLOURS) o = readColours(dv, o, r);
        if (op & SEC_MATRIX) o = readMatrix(dv, o, r);
        if (op & SEC_POSITION) o = readMove(dv, o, r);
        if (op & SEC_SIZE) o = readSize(dv, o, r);
        if (op & SEC_PARAMS) o = readParams(dv, o, r);
        if (op & SEC_DATA) o = readData(dv, o, r);
        list[i++] = r;
      } else if (op < OP_SEEK) {
        // The cursor may pass the end here, as the next copy or change tests it before use.
        cursor += op - OP_SKIP + 1;
      } else if (op === OP_SEEK) {
        // A seek may also go backwards, so old commands can be used again or in another order.
        cursor = dv.getUint16(o, true);
        o += 2;
      } else if (op === OP_NEW) {
        const c = readCommand(dv, o, groupCount);
        list[i++] = c.r;
        o = c.o;
      } else {
        throw new Error('unknown change ' + op);
      }
    }
  }
  // The loop stops once count commands are filled, so anything after the last one, even a skip,
  // makes the frame fail.
  if (o !== dv.byteLength) throw new Error('bytes left over');
  return { groups, list };
}

// A command as painted: a grouped one put together with its group's pose.
export function placed(r, groups) {
  // Painting works on a copy, leaving the command held relative to its group for later changes.
  const o = Object.assign({}, r);
  if (r.group >= 0) {
    const g = groups[r.group];
    // The pose is applied after the command's own matrix. With a quarter turn at (10, 20), a
    // command at (3, 0) lands at (10, 23).
    o.a = g.cos * r.a - g.sin * r.b; o.b = g.sin * r.a + g.cos * r.b;
    o.c = g.cos * r.c - g.sin * r.d; o.d = g.sin * r.c + g.cos * r.d;
    o.tx = g.cos * r.tx - g.sin * r.ty + g.x; o.ty = g.sin * r.tx + g.cos * r.ty + g.y;
  }
  // Points stay in the command's own coordinates, since the matrix already carries the pose; they
  // are only copied to a plain array.
  o.pts = r.pts ? Array.from(r.pts) : null;
  o.idx = r.idx ? Array.from(r.idx) : null;
  return o;
}
