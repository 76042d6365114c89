// The game's display: paints each frame the host sends, plays its sounds and vibrations, and
// sends pointer, key and text input back. The message format is in docs/display-protocol.md.
'use strict';
(() => {
  const REF_W = 1080;
  const REF_H = 1920;
  const TAKEN_OVER = 4001;
  const MSG_TAKEN_OVER = 2;

  // Page → host message kinds.
  const POINTER_DOWN = 1, POINTER_MOVE = 2, POINTER_UP = 3, KEY_DOWN = 4, KEY_UP = 5, TEXT = 6, FIELD_STATE = 7, WHOLE_FRAME_WANTED = 8;
  const MAX_TEXT_CHARS = 64;
  const MAX_FIELD_CHARS = 256;

  // Draw kinds.
  const SPRITE = 1, RECT = 2, ELLIPSE = 3, RING = 4, POLYGON = 5, MESH = 6, LINE = 7, TEXTK = 8, PUSH_CLIP = 9, POP_CLIP = 10;
  // Command field mask.
  // High bits of a command's kind byte: its matrix in power-of-two steps, its points in 1/8 steps (i16 each).
  // Bit 5: drawn under a group, whose index follows the mask.
  const KIND_BITS = 0x1f, GROUPED = 0x20, COMPACT_MATRIX = 0x80, COMPACT_POINTS = 0x40;
  // Changes to the list held: copy n commands (op + 1), a changed one (its changed sections in the
  // low bits), skip n of the list held (op − 0x80 + 1), move to a command by index, a new one.
  const OP_CHANGE = 0x40, OP_SKIP = 0x80, OP_SEEK = 0xc0, OP_NEW = 0xc1;
  const SEC_COLOURS = 1, SEC_MATRIX = 2, SEC_POSITION = 4, SEC_SIZE = 8, SEC_PARAMS = 16, SEC_DATA = 32;
  const HAS_STYLE = 1, HAS_COLOR = 2, HAS_COLOR2 = 4, HAS_SCALE = 8, HAS_SKEW = 16, WIDE = 32, HAS_PARAMS = 64, HAS_DATA = 128;
  // Draw flags (the rest are the painter's).
  const GREY = 1, FIELD_LINE = 512;
  // Frame flags.
  const F_RESYNC = 1, F_FIELD = 2, F_SAVE_FAILING = 4, F_CHANGES = 8;
  // Audio bits.
  const A_LOOP = 1, A_PLAYING = 2, A_LOWPASS = 4, A_HIGHPASS = 8, A_RESTORED = 16;

  const NAMED_KEYS = new Set(['Escape', 'Menu', 'Enter', 'Backspace', 'Delete', 'Tab', 'Space', 'ArrowLeft', 'ArrowRight',
    'ArrowUp', 'ArrowDown', 'Home', 'End', 'Shift', 'Control', 'Alt',
    'F1', 'F2', 'F3', 'F4', 'F5', 'F6', 'F7', 'F8', 'F9', 'F10', 'F11', 'F12']);

  const canvas = document.getElementById('screen');
  const textbox = document.getElementById('textbox');
  const statusEl = document.getElementById('status');
  const statusText = document.getElementById('status-text');
  const saveWarning = document.getElementById('save-warning');
  const utf8 = new TextDecoder('utf-8');
  const utf8enc = new TextEncoder();

  const hooks = window.__cubelings = {
    status: 'loading',
    framesReceived: 0,
    framesPainted: 0,
    lastFrame: -1,
    audio: [],
    audioStarted: [],
    clipFiles: {},
    opusSupported: null,
    vibrations: [],
    field: null,
    caret: null, // where the edited field's caret was last painted: { index, x, top, bottom } in client pixels
    fieldStatesSent: 0,
    saveFailing: false,
    retryDelays: [],
    backActions: 0,
    audioContextState: () => (audioCtx ? audioCtx.state : 'none'),
    pixelAt: (x, y) => pixelAt(x, y),
    // Paints the newest frame again (the paint-time measurement).
    repaint: () => { if (held) paint(); },
    wholeFrames: 0,
    changeFrames: 0,
    refused: 0,
    wholeAsks: 0,
    askWhole: () => { wholeAskedAt = -1; askWhole(); },
    heldSeq: () => (held ? held.seq : -1),
    // Reads a message as if the host had sent it (the tests' broken frames).
    inject: (buffer) => receive(buffer),
    // The commands held, as painted (grouped ones put together with their group's pose).
    commands: () => held ? held.list.map((r) => {
      const o = Object.assign({}, r);
      if (r.group >= 0) {
        const g = held.groups[r.group];
        o.a = g.cos * r.a - g.sin * r.b; o.b = g.sin * r.a + g.cos * r.b;
        o.c = g.cos * r.c - g.sin * r.d; o.d = g.sin * r.c + g.cos * r.d;
        o.tx = g.cos * r.tx - g.sin * r.ty + g.x; o.ty = g.sin * r.tx + g.cos * r.ty + g.y;
      }
      o.pts = r.pts ? Array.from(r.pts) : null;
      o.idx = r.idx ? Array.from(r.idx) : null;
      return o;
    }) : null,
    pixelAtClient: (x, y) => Array.from(painter.readPixels(Math.floor(x * view.dpr), Math.floor(y * view.dpr), 1, 1)),
    // Device pixels of the canvas as RGBA bytes, rows top to bottom.
    pixels: (x, y, w, h) => Array.from(painter.readPixels(x, y, w, h)),
    // The client point of the boundary before character i of the edited line, as painted.
    fieldPointAt: (i) => painter.fieldPointAt(i),
    textOutside: 0,
    toClient: (x, y) => ({ x: view.ox + x * view.s, y: view.oy + (REF_H - y) * view.s }),
    sendRaw: (data) => { if (ws && ws.readyState === WebSocket.OPEN) ws.send(data); },
  };

  // The drawing backend (painter.js): WebGL 2 where the browser has it, else Canvas 2D.
  const painter = window.createPainter(canvas, hooks, new URLSearchParams(location.search).get('painter') === '2d');
  hooks.painter = painter.kind;
  const { drawSprite, drawText, drawFieldLine } = painter;
  const fieldIndexAt = (x, y) => painter.fieldIndexAt(x, y);

  let view = { dpr: 1, s: 1, ox: 0, oy: 0 };
  let ws = null;
  let retryMs = 500;
  let held = null; // the last frame read: { seq, background, groups, list of commands }
  let wholeAskedAt = -1;
  let paintQueued = false;
  let pageBackground = -1;
  const spriteNames = [];
  painter.setNames(spriteNames);
  const clipNames = [];

  // ---- status ----

  function setStatus(kind, text) {
    hooks.status = kind;
    if (text === null) {
      statusEl.classList.add('hidden');
    } else {
      statusText.textContent = text;
      statusEl.classList.remove('hidden');
    }
  }

  // ---- layout ----

  function layout() {
    const dpr = window.devicePixelRatio || 1;
    const w = window.innerWidth;
    const h = window.innerHeight;
    canvas.width = Math.max(1, Math.round(w * dpr));
    canvas.height = Math.max(1, Math.round(h * dpr));
    const s = Math.min(w / REF_W, h / REF_H);
    view = { dpr, s, ox: (w - REF_W * s) / 2, oy: (h - REF_H * s) / 2 };
    if (held) paint();
    if (hooks.field) placeTextbox(hooks.field);
  }
  window.addEventListener('resize', layout);

  function pixelAt(x, y) {
    const dx = Math.floor((view.ox + x * view.s) * view.dpr);
    const dy = Math.floor((view.oy + (REF_H - y) * view.s) * view.dpr);
    return Array.from(painter.readPixels(dx, dy, 1, 1));
  }

  function toRef(e) {
    return {
      x: (e.clientX - view.ox) / view.s,
      y: REF_H - (e.clientY - view.oy) / view.s,
    };
  }

  // ---- colours ----

  function css(rgba) {
    return `rgba(${rgba >>> 24},${(rgba >>> 16) & 255},${(rgba >>> 8) & 255},${((rgba & 255) / 255).toFixed(3)})`;
  }

  // ---- frames ----

  function readNames(dv, o, into) {
    const from = dv.getUint16(o, true);
    const n = dv.getUint16(o + 2, true);
    o += 4;
    for (let i = 0; i < n; i++) {
      const len = dv.getUint8(o);
      into[from + i] = utf8.decode(new Uint8Array(dv.buffer, dv.byteOffset + o + 1, len));
      o += 1 + len;
    }
    return o;
  }

  function readUtf16(dv, o) {
    const n = dv.getUint16(o, true);
    o += 2;
    let s = '';
    for (let i = 0; i < n; i += 4096) {
      const m = Math.min(4096, n - i);
      const codes = new Array(m);
      for (let k = 0; k < m; k++) codes[k] = dv.getUint16(o + (i + k) * 2, true);
      s += String.fromCharCode.apply(null, codes);
    }
    return { text: s, next: o + n * 2 };
  }

  // ---- the command list ----
  // The page keeps the last frame's commands decoded; a frame of changes says which of them stay,
  // which change (and in what) and which are new. A command keeps its fields as sent: those of a
  // grouped one are relative to its group's pose, put together only when painted.

  function readCommand(dv, o, groupCount) {
    const kindByte = dv.getUint8(o);
    const mask = dv.getUint8(o + 1);
    o += 2;
    const r = {
      kindByte, kind: kindByte & KIND_BITS, mask, group: -1, sprite: -1, flags: 0, fill: 0, align: 0,
      color: 0xffffffff, color2: 0, a: 1, b: 0, c: 0, d: 1, tx: 0, ty: 0, w: 0, h: 0, p0: 0, p1: 0, p2: 0,
      pts: null, idx: null, text: null, spans: null,
    };
    if (kindByte & GROUPED) {
      r.group = dv.getUint16(o, true);
      o += 2;
      if (r.group >= groupCount) throw new Error('group out of range');
    }
    if (r.kind === SPRITE) {
      const sprite = dv.getUint16(o, true);
      o += 2;
      r.sprite = sprite === 0xffff ? -1 : sprite;
    }
    if (mask & HAS_STYLE) {
      r.flags = dv.getUint16(o, true);
      r.fill = dv.getUint8(o + 2);
      r.align = dv.getUint8(o + 3);
      o += 4;
    }
    o = readColours(dv, o, r);
    o = readMatrix(dv, o, r);
    o = readPosition(dv, o, r);
    o = readSize(dv, o, r);
    o = readParams(dv, o, r);
    return { r, o: readData(dv, o, r) };
  }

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
    if ((r.kindByte & COMPACT_MATRIX) && (mask & (HAS_SCALE | HAS_SKEW))) {
      // Steps of 2^(e − 15), e sent biased by 32.
      const step = 2 ** (dv.getUint8(o) - 47);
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
    if (r.mask & WIDE) { r.tx = dv.getFloat32(o, true); r.ty = dv.getFloat32(o + 4, true); return o + 8; }
    r.tx = dv.getInt16(o, true) / 8; r.ty = dv.getInt16(o + 2, true) / 8;
    return o + 4;
  }

  // A changed position: i8 eighths of a pixel from where it was, or a marker and the position in full.
  function readMove(dv, o, r) {
    const dx = dv.getInt8(o);
    if (dx === -128) return readPosition(dv, o + 1, r);
    if (r.mask & WIDE) throw new Error('a wide position sent as a move');
    const x = Math.round(r.tx * 8) + dx, y = Math.round(r.ty * 8) + dv.getInt8(o + 1);
    if (x < -32768 || x > 32767 || y < -32768 || y > 32767) throw new Error('a move out of range');
    r.tx = x / 8; r.ty = y / 8;
    return o + 2;
  }

  function readSize(dv, o, r) {
    if (r.mask & WIDE) { r.w = dv.getFloat32(o, true); r.h = dv.getFloat32(o + 4, true); return o + 8; }
    r.w = dv.getInt16(o, true) / 8; r.h = dv.getInt16(o + 2, true) / 8;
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
    r.pts = null; r.idx = null; r.text = null; r.spans = null;
    if (!(r.mask & HAS_DATA)) return o;
    if (r.kind === TEXTK) {
      const t = readUtf16(dv, o);
      r.text = t.text;
      o = t.next;
      const n = dv.getUint8(o);
      o += 1;
      r.spans = [];
      for (let j = 0; j < n; j++) {
        const sp = dv.getUint16(o + 8, true);
        r.spans.push({ start: dv.getUint16(o, true), length: dv.getUint16(o + 2, true), color: dv.getUint32(o + 4, true), sprite: sp === 0xffff ? -1 : sp });
        o += 10;
      }
      return o;
    }
    const n = dv.getUint16(o, true);
    o += 2;
    const pts = new Float32Array(n * 2);
    if (r.kindByte & COMPACT_POINTS) {
      for (let j = 0; j < n * 2; j++) pts[j] = dv.getInt16(o + j * 2, true) / 8;
      o += n * 4;
    } else {
      for (let j = 0; j < n * 2; j++) pts[j] = dv.getFloat32(o + j * 4, true);
      o += n * 8;
    }
    r.pts = pts;
    if (r.kind === MESH) {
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
    const turn = dv.getUint16(o, true) * (Math.PI * 2 / 65536);
    return { cos: Math.cos(turn), sin: Math.sin(turn), x: dv.getInt16(o + 2, true) / 8, y: dv.getInt16(o + 4, true) / 8 };
  }

  // Reads the frame's groups and commands, whole or as changes to the list held; throws on
  // anything that does not fit, so a broken frame is never painted.
  function readCommands(dv, o, changes) {
    const groupCount = dv.getUint16(o, true);
    o += 2;
    const groups = new Array(groupCount);
    if (changes) {
      const bits = o;
      o += (groupCount + 7) >> 3;
      for (let g = 0; g < groupCount; g++) {
        if (dv.getUint8(bits + (g >> 3)) & (1 << (g & 7))) { groups[g] = readPose(dv, o); o += 6; }
        else if (g < held.groups.length) groups[g] = held.groups[g];
        else throw new Error('an unchanged group that was not there');
      }
    } else {
      for (let g = 0; g < groupCount; g++) { groups[g] = readPose(dv, o); o += 6; }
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
      const was = held.list;
      let cursor = 0;
      let i = 0;
      while (i < count) {
        const op = dv.getUint8(o++);
        if (op < OP_CHANGE) {
          const n = op + 1;
          if (cursor + n > was.length || i + n > count) throw new Error('a copy past the end');
          for (let k = 0; k < n; k++) {
            const r = was[cursor++];
            if (r.group >= groupCount) throw new Error('group out of range');
            list[i++] = r;
          }
        } else if (op < OP_SKIP) {
          if (cursor >= was.length) throw new Error('a change past the end');
          const r = Object.assign({}, was[cursor++]);
          if (r.group >= groupCount) throw new Error('group out of range');
          if (op & SEC_COLOURS) o = readColours(dv, o, r);
          if (op & SEC_MATRIX) o = readMatrix(dv, o, r);
          if (op & SEC_POSITION) o = readMove(dv, o, r);
          if (op & SEC_SIZE) o = readSize(dv, o, r);
          if (op & SEC_PARAMS) o = readParams(dv, o, r);
          if (op & SEC_DATA) o = readData(dv, o, r);
          list[i++] = r;
        } else if (op < OP_SEEK) {
          cursor += op - OP_SKIP + 1;
        } else if (op === OP_SEEK) {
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
    if (o !== dv.byteLength) throw new Error('bytes left over');
    return { groups, list };
  }

  // Asks the host for a whole frame; once, until one comes (or many frames later, should the ask be lost).
  function askWhole() {
    if (wholeAskedAt >= 0 && hooks.framesReceived - wholeAskedAt < 60) return;
    wholeAskedAt = hooks.framesReceived;
    hooks.wholeAsks++;
    send(new Uint8Array([WHOLE_FRAME_WANTED]));
  }

  // Names, sounds, vibrations and the text field apply for every frame; only the newest is painted.
  function receive(buffer) {
    try {
      receiveFrame(buffer);
    } catch (e) {
      // A message cut short or otherwise broken before its commands: nothing of it is painted.
      hooks.refused++;
      if (hooks.refused <= 5) console.warn('display: a frame did not read: ' + e.message);
      askWhole();
    }
  }

  function receiveFrame(buffer) {
    const dv = new DataView(buffer);
    if (dv.byteLength < 14 || dv.getUint8(0) !== 1) return;
    const flags = dv.getUint8(1);
    const frame = dv.getUint32(2, true);
    const seq = dv.getUint32(10, true);
    const changes = (flags & F_CHANGES) !== 0;
    if (changes && dv.byteLength < 18) return;
    const base = changes ? dv.getUint32(14, true) : 0;
    let o = changes ? 18 : 14;
    o = readNames(dv, o, spriteNames);
    o = readNames(dv, o, clipNames);
    const audioCount = dv.getUint16(o, true);
    o += 2;
    for (let i = 0; i < audioCount; i++) {
      const bits = dv.getUint8(o + 4);
      applyAudio({
        source: dv.getUint16(o, true),
        clip: dv.getUint16(o + 2, true),
        loop: (bits & A_LOOP) !== 0,
        playing: (bits & A_PLAYING) !== 0,
        lowPassOn: (bits & A_LOWPASS) !== 0,
        highPassOn: (bits & A_HIGHPASS) !== 0,
        restored: (bits & A_RESTORED) !== 0,
        playCount: dv.getUint32(o + 5, true),
        volume: dv.getFloat32(o + 9, true),
        pitch: dv.getFloat32(o + 13, true),
        lowPassCutoff: dv.getFloat32(o + 17, true),
        highPassCutoff: dv.getFloat32(o + 21, true),
      });
      o += 25;
    }
    const haptics = dv.getUint8(o);
    o += 1;
    for (let i = 0; i < haptics; i++) {
      vibrate(dv.getUint16(o, true));
      o += 2;
    }
    let field = null;
    if (flags & F_FIELD) {
      field = {
        x: dv.getFloat32(o, true), y: dv.getFloat32(o + 4, true),
        w: dv.getFloat32(o + 8, true), h: dv.getFloat32(o + 12, true),
        fontSize: dv.getFloat32(o + 16, true),
      };
      const t = readUtf16(dv, o + 20);
      field.text = t.text;
      o = t.next;
      field.anchor = dv.getUint16(o, true);
      field.caret = dv.getUint16(o + 2, true);
      field.maxLength = dv.getUint16(o + 4, true);
      field.seq = dv.getUint32(o + 6, true);
      o += 10;
    }
    updateTextbox(field);
    showSaveFailing((flags & F_SAVE_FAILING) !== 0);
    hooks.framesReceived++;
    hooks.lastFrame = frame;
    hooks.resyncs = (hooks.resyncs || 0) + ((flags & F_RESYNC) ? 1 : 0);
    if (changes && (held === null || held.seq !== base)) {
      // Changes to a frame this page does not hold: nothing to paint until a whole one comes.
      hooks.refused++;
      askWhole();
      return;
    }
    let read;
    try {
      read = readCommands(dv, o, changes);
    } catch (e) {
      hooks.refused++;
      if (hooks.refused <= 5) console.warn('display: a frame did not read: ' + e.message);
      held = null;
      askWhole();
      return;
    }
    if (changes) hooks.changeFrames++;
    else { hooks.wholeFrames++; wholeAskedAt = -1; }
    held = { seq, background: dv.getUint32(6, true), groups: read.groups, list: read.list };
    if (!paintQueued) {
      paintQueued = true;
      requestAnimationFrame(() => {
        paintQueued = false;
        paint();
      });
    }
  }

  function paint() {
    const { list, groups } = held;
    const { dpr, s, ox, oy } = view;
    const k = s * dpr;
    const bx = ox * dpr;
    const by = (oy + REF_H * s) * dpr;

    // The page around the portrait game area takes the game's background (opaque).
    const background = (held.background | 255) >>> 0;
    if (background !== pageBackground) {
      pageBackground = background;
      document.body.style.background = css(background);
    }
    painter.begin(background, held.background, bx, oy * dpr, REF_W * k, REF_H * k, dpr);

    const count = list.length;
    for (let i = 0; i < count; i++) {
      const cmd = list[i];
      const { kind, sprite, flags, fill, align, color, color2, w, h, p0, p1, p2, pts, idx, text, spans } = cmd;
      let { a, b, c, d, tx, ty } = cmd;
      if (cmd.group >= 0) {
        // A grouped command is relative to its group's pose.
        const g = groups[cmd.group];
        a = g.cos * cmd.a - g.sin * cmd.b; b = g.sin * cmd.a + g.cos * cmd.b;
        c = g.cos * cmd.c - g.sin * cmd.d; d = g.sin * cmd.c + g.cos * cmd.d;
        tx = g.cos * cmd.tx - g.sin * cmd.ty + g.x; ty = g.sin * cmd.tx + g.cos * cmd.ty + g.y;
      }

      if (kind === POP_CLIP) {
        painter.popClip();
        continue;
      }
      painter.style((color & 255) / 255, (flags & GREY) !== 0);
      if (kind === SPRITE) {
        drawSprite(sprite, flags, fill, color, color2, w, h, p0, p1, p2, k * a, -k * b, k * c, -k * d, k * tx + bx, -k * ty + by,
          Math.abs(k * Math.hypot(a, b)), Math.abs(k * Math.hypot(c, d)));
        continue;
      }
      // Local box centred on the origin, y up, mapped onto the device pixels.
      painter.setTransform(k * a, -k * b, k * c, -k * d, k * tx + bx, -k * ty + by);
      switch (kind) {
        case PUSH_CLIP:
          painter.pushClip(w, h);
          break;
        case RECT:
          painter.rect(fill, color, w, h, p0);
          break;
        case ELLIPSE:
          painter.ellipse(color, w, h);
          break;
        case RING:
          painter.ring(color, w, p0);
          break;
        case POLYGON:
          if (pts && pts.length >= 6) painter.polygon(color, pts);
          break;
        case MESH:
          if (pts && idx) painter.mesh(color, pts, idx);
          break;
        case LINE:
          if (pts && pts.length >= 4) painter.line(flags, color, color2, w, pts);
          break;
        case TEXTK:
          if (text !== null && (flags & FIELD_LINE)) drawFieldLine(text, flags, align, color, w, h, p0, p1, p2);
          else if (text) drawText(text, spans, flags, align, color, color2, w, h, p0);
          break;
        default:
          break;
      }
    }
    painter.end();
    hooks.framesPainted++;
    // A frame that arrived before the socket closed may paint after it: it must not hide the notice.
    if (hooks.status !== 'playing' && ws !== null) setStatus('playing', null);
  }

  // ---- sound ----

  let audioCtx = null;
  const sources = new Map();
  const buffers = new Map(); // clip name → Promise<AudioBuffer|null>
  // Clip name → { opus, wav } files, from the generator's list.
  const manifest = fetch('audio/clips.json').then((r) => (r.ok ? r.json() : [])).then((list) => {
    const m = new Map();
    for (const c of list) {
      const file = c.file || c.name + '.wav';
      const seconds = typeof c.seconds === 'number' ? c.seconds : Infinity;
      m.set(c.name, /\.opus$/i.test(file) ? { opus: file, wav: c.wav || null, seconds } : { opus: null, wav: file, seconds });
    }
    return m;
  }).catch(() => new Map());
  // Whether this browser's decodeAudioData takes Ogg Opus: unknown (null) until the shortest Opus
  // clip has been tried, then a promise of true or false. Once false, only WAV files are fetched.
  let opusSupport = null;

  // A one-shot whose clip is still loading, or that comes while the first tap is still allowing
  // sound, is heard late rather than not at all; later than this it would be heard out of place.
  const LATE_ONE_SHOT_MS = 300;
  let resumeAskedAt = -Infinity;

  // Short clips are fetched and decoded up front: a short sound (a tap's click lasts 0.05 s) is
  // over in the game before its first fetch would be done. Music loops, the big files, load when
  // first played; without Opus only the shortest effects come ahead, so the first load stays small.
  function preloadClips() {
    if (!audioCtx) return;
    manifest.then((m) => {
      if (opusSupport === null) probeOpus(m);
      opusSupport.then((ok) => {
        const limit = ok ? 5 : 0.5;
        for (const [name, files] of m) if (files.seconds <= limit) clipBuffer(name);
      });
    });
  }

  function ensureAudio() {
    if (!audioCtx) {
      const Ctx = window.AudioContext || window.webkitAudioContext;
      if (!Ctx) return null;
      audioCtx = new Ctx();
      audioCtx.onstatechange = () => { if (audioCtx.state === 'running') resumeLoops(); };
      preloadClips();
    }
    return audioCtx;
  }

  // Browsers start sound only from a tap or a key press.
  function unlockAudio() {
    const ac = ensureAudio();
    if (ac && ac.state === 'suspended') {
      resumeAskedAt = performance.now();
      ac.resume();
    }
  }

  function fetchBytes(file) {
    return fetch('audio/' + file.split('/').map(encodeURIComponent).join('/'))
      .then((r) => (r.ok ? r.arrayBuffer() : Promise.reject(new Error(r.status))));
  }

  // Older browsers only call back; newer ones also return a promise.
  function decode(data) {
    return new Promise((resolve, reject) => {
      const p = audioCtx.decodeAudioData(data, resolve, (e) => reject(e || new Error('decode')));
      if (p && p.then) p.then(resolve, reject);
    });
  }

  function fetchDecode(file) {
    return fetchBytes(file).then((data) => decode(data).catch((e) => { e = e || new Error('decode'); e.undecodable = true; throw e; }));
  }

  function viaWav(name, files) {
    const wav = files.wav || name + '.wav';
    return fetchDecode(wav).then((b) => { hooks.clipFiles[name] = wav; return b; });
  }

  function viaOpus(name, files) {
    return fetchDecode(files.opus).then((b) => { hooks.clipFiles[name] = files.opus; return b; });
  }

  // The shortest Opus clip (a few hundred bytes) tells whether this browser decodes Opus; its
  // decoded sound is kept for when that clip is played.
  let probe = null;
  function probeOpus(m) {
    let pick = null;
    for (const [name, files] of m) if (files.opus && (!pick || files.seconds < pick[1].seconds)) pick = [name, files];
    if (!pick) {
      opusSupport = Promise.resolve(false);
      return;
    }
    probe = { name: pick[0], decoded: viaOpus(pick[0], pick[1]) };
    opusSupport = probe.decoded.then(() => true, (e) => !(e && e.undecodable));
    opusSupport.then((ok) => { hooks.opusSupported = ok; });
  }

  function loadClip(name, files, m) {
    if (!files.opus) return viaWav(name, files);
    if (opusSupport === null) probeOpus(m);
    if (probe && probe.name === name) return probe.decoded.catch(() => viaWav(name, files));
    return opusSupport.then((ok) => (ok ? viaOpus(name, files).catch(() => viaWav(name, files)) : viaWav(name, files)));
  }

  function clipBuffer(name) {
    let p = buffers.get(name);
    if (!p) {
      p = manifest.then((m) => loadClip(name, m.get(name) || { opus: null, wav: name + '.wav', seconds: Infinity }, m)).catch(() => null);
      buffers.set(name, p);
    }
    return p;
  }

  function sourceFor(id) {
    let s = sources.get(id);
    if (!s) {
      const ac = audioCtx;
      const gain = ac.createGain();
      const low = ac.createBiquadFilter();
      low.type = 'lowpass';
      const high = ac.createBiquadFilter();
      high.type = 'highpass';
      low.connect(high);
      high.connect(gain);
      gain.connect(ac.destination);
      s = { node: null, gain, low, high, state: null, token: 0 };
      sources.set(id, s);
    }
    return s;
  }

  function setParams(s, st) {
    const nyquist = audioCtx.sampleRate / 2;
    s.gain.gain.value = Math.max(0, Math.min(4, st.volume));
    s.low.frequency.value = st.lowPassOn ? Math.max(10, Math.min(nyquist, st.lowPassCutoff)) : nyquist;
    s.high.frequency.value = st.highPassOn ? Math.max(10, Math.min(nyquist, st.highPassCutoff)) : 10;
    if (s.node) {
      s.node.playbackRate.value = Math.max(0.01, st.pitch);
      s.node.loop = st.loop;
    }
  }

  function stop(s) {
    if (s.node) {
      try { s.node.stop(); } catch (e) { /* already ended */ }
      s.node.disconnect();
      s.node = null;
    }
  }

  // Each start supersedes the one before on its source, even one still waiting for its clip, so a
  // source never has two nodes playing.
  function start(s, st) {
    stop(s);
    const name = clipNames[st.clip];
    if (!name) return;
    const token = ++s.token;
    const asked = performance.now();
    clipBuffer(name).then((buffer) => {
      if (!buffer || s.token !== token || !stillWanted(s.state, st, asked)) return;
      const node = audioCtx.createBufferSource();
      node.buffer = buffer;
      node.connect(s.low);
      s.node = node;
      setParams(s, s.state);
      node.onended = () => { if (s.node === node) s.node = null; };
      node.start();
      hooks.audioStarted.push({ source: st.source, clip: name, loop: st.loop });
      if (hooks.audioStarted.length > 100) hooks.audioStarted.shift();
    });
  }

  // By the time its clip is ready, the play may have changed its settings (the newest apply) or,
  // for a one-shot, already be over in the game.
  function stillWanted(now, st, asked) {
    if (!now || now.playCount !== st.playCount || now.clip !== st.clip) return false;
    if (now.playing) return true;
    return !st.loop && performance.now() - asked <= LATE_ONE_SHOT_MS;
  }

  function applyAudio(st) {
    hooks.audio.push({ ...st, clipName: clipNames[st.clip] || null });
    if (hooks.audio.length > 100) hooks.audio.shift();
    const ac = ensureAudio();
    if (!ac) return;
    const s = sourceFor(st.source);
    const previous = s.state;
    s.state = st;
    if (!st.playing) { stop(s); return; }
    const newPlay = !previous || previous.playCount !== st.playCount || previous.clip !== st.clip || !previous.playing;
    // Loops start once sound is allowed; a one-shot from before that is not replayed late, except
    // one from the very tap that is allowing it.
    if (ac.state !== 'running') {
      const allowing = ac.state === 'suspended' && performance.now() - resumeAskedAt <= LATE_ONE_SHOT_MS;
      if (!(allowing && newPlay && !st.loop && !st.restored)) return;
    }
    // A restored one-shot was already heard on another page.
    if (st.restored && !st.loop) return;
    // A one-shot that has ended on the page is not replayed by a change of its settings.
    if (newPlay || (st.loop && !s.node)) start(s, st);
    else setParams(s, st);
  }

  function resumeLoops() {
    for (const s of sources.values()) {
      if (s.state && s.state.playing && s.state.loop && !s.node) start(s, s.state);
    }
  }

  // ---- vibration ----

  function vibrate(ms) {
    hooks.vibrations.push(ms);
    if (hooks.vibrations.length > 100) hooks.vibrations.shift();
    // Before the first tap the browser refuses (and says so on the console): a returning player's
    // payout vibrates as the page opens.
    const active = !navigator.userActivation || navigator.userActivation.hasBeenActive;
    if (navigator.vibrate && active) {
      try { navigator.vibrate(ms); } catch (e) { /* not allowed yet */ }
    }
  }

  // ---- saving ----

  // Shown for as long as the host cannot write the save: the player must know progress is not kept.
  function showSaveFailing(on) {
    if (on === hooks.saveFailing) return;
    hooks.saveFailing = on;
    saveWarning.classList.toggle('hidden', !on);
  }

  // ---- connection ----

  function takenOver() {
    setStatus('taken-over', 'The game was opened in another page.\nTap here to play here.');
    statusEl.onclick = () => {
      statusEl.onclick = null;
      setStatus('connecting', 'Loading…');
      connect();
    };
  }

  function connect() {
    const url = `${location.protocol === 'https:' ? 'wss' : 'ws'}://${location.host}/display`;
    ws = new WebSocket(url);
    ws.binaryType = 'arraybuffer';
    const mine = ws;
    ws.onopen = () => {
      retryMs = 500;
      // The numbering of text messages starts over with each connection.
      textSentSinceConnect = false;
      boxLive = false;
      lastState = null;
      // A new connection starts with a whole frame; until then the list held is only repainted.
      if (held) held.seq = -1;
      wholeAskedAt = -1;
      if (hooks.status !== 'playing') setStatus('connecting', 'Loading…');
    };
    ws.onmessage = (ev) => {
      if (mine !== ws || !(ev.data instanceof ArrayBuffer)) return;
      // A one-byte notice comes just before the close: act on it even if the close is slow to arrive.
      if (ev.data.byteLength === 1 && new Uint8Array(ev.data)[0] === MSG_TAKEN_OVER) {
        ws = null;
        mine.close();
        takenOver();
        return;
      }
      receive(ev.data);
    };
    ws.onclose = (ev) => {
      if (mine !== ws) return;
      ws = null;
      if (ev.code === TAKEN_OVER) {
        takenOver();
        return;
      }
      setStatus('lost', 'Connection lost. Reconnecting…');
      scheduleRetry();
    };
  }

  // While the page is seen, it tries again at least every 0.75 s, so it is back within a second of
  // the host; a hidden page backs off to 5 s and tries at once when it is shown again.
  const VISIBLE_RETRY_MS = 750;
  let retryTimer = 0;
  function scheduleRetry() {
    const delay = document.visibilityState === 'visible' ? Math.min(retryMs, VISIBLE_RETRY_MS) : retryMs;
    hooks.retryDelays.push(delay);
    if (hooks.retryDelays.length > 50) hooks.retryDelays.shift();
    retryTimer = setTimeout(() => { retryTimer = 0; connect(); }, delay);
    retryMs = Math.min(5000, retryMs * 2);
  }
  document.addEventListener('visibilitychange', () => {
    if (document.visibilityState !== 'visible' || !retryTimer) return;
    clearTimeout(retryTimer);
    retryTimer = 0;
    connect();
  });

  // ---- input ----

  function send(bytes) {
    if (ws && ws.readyState === WebSocket.OPEN) ws.send(bytes);
  }

  function sendPointer(kind, e, clamp) {
    const p = toRef(e);
    if (!clamp && (p.x < 0 || p.y < 0 || p.x > REF_W || p.y > REF_H)) return false;
    const m = new DataView(new ArrayBuffer(10));
    m.setUint8(0, kind);
    m.setUint8(1, e.pointerType === 'touch' ? 1 : 0);
    m.setFloat32(2, Math.max(0, Math.min(REF_W, p.x)), true);
    m.setFloat32(6, Math.max(0, Math.min(REF_H, p.y)), true);
    send(m.buffer);
    return true;
  }

  let pointerDown = false;
  canvas.addEventListener('pointerdown', (e) => {
    unlockAudio();
    if (!e.isPrimary) return;
    if (!sendPointer(POINTER_DOWN, e, false)) return;
    pointerDown = true;
    try { canvas.setPointerCapture(e.pointerId); } catch (err) { /* not capturable */ }
    // Also keeps the text box's focus: the game says when its field loses it.
    e.preventDefault();
    fieldPointerDown(e);
  });
  canvas.addEventListener('pointermove', (e) => {
    if (e.isPrimary && pointerDown) {
      sendPointer(POINTER_MOVE, e, true);
      fieldPointerMove(e);
    }
  });
  const release = (e) => {
    if (!e.isPrimary || !pointerDown) return;
    pointerDown = false;
    sendPointer(POINTER_UP, e, true);
    endFieldDrag(e);
  };
  canvas.addEventListener('pointerup', release);
  canvas.addEventListener('pointercancel', release);
  canvas.addEventListener('contextmenu', (e) => e.preventDefault());

  function keyName(e) {
    const key = e.key;
    if (key === ' ') return 'Space';
    if (key.length === 1) {
      const up = key.toUpperCase();
      return /^[A-Z0-9]$/.test(up) ? up : null;
    }
    if (key === 'ContextMenu') return 'Menu';
    if (key === 'Esc') return 'Escape';
    return NAMED_KEYS.has(key) ? key : null;
  }

  function sendKey(kind, name) {
    const bytes = new Uint8Array(2 + name.length);
    bytes[0] = kind;
    bytes[1] = name.length;
    for (let i = 0; i < name.length; i++) bytes[2 + i] = name.charCodeAt(i);
    send(bytes.buffer);
  }

  // ---- the text box ----
  //
  // While the game's field has focus a real (invisible) text box lies over it, so a phone shows its
  // keyboard and editing (caret keys, selection, paste, composition) is the browser's own. Once the
  // box has taken the game's value it is the source of truth: each change of its value or
  // selection is sent whole (a field message). Until then, and for typing while no box has focus
  // (the moment between a tap and the game's answer), typed text goes as text messages that the
  // game inserts at its caret. Every such message is numbered; a frame says the number of the last
  // one the game took, and the box takes the game's value and selection only when the game has
  // seen all of them, so no key is ever overwritten by an older frame.

  let textSeq = (Math.random() * 0x7fffffff) >>> 0;
  let textSentSinceConnect = false;
  let boxLive = false; // the box holds the game's value and sends its own state
  let lastState = null; // the last state sent or taken: { v, s, e }
  let fieldDrag = null;

  function nextSeq() {
    textSeq = (textSeq + 1) >>> 0 || 1;
    textSentSinceConnect = true;
    return textSeq;
  }

  function sendText(text) {
    const chars = Array.from(text).filter((ch) => ch >= ' ' && ch !== '\u007f');
    for (let i = 0; i < chars.length; i += MAX_TEXT_CHARS / 2) {
      const bytes = utf8enc.encode(chars.slice(i, i + MAX_TEXT_CHARS / 2).join(''));
      const m = new DataView(new ArrayBuffer(7 + bytes.length));
      m.setUint8(0, TEXT);
      m.setUint32(1, nextSeq(), true);
      m.setUint16(5, bytes.length, true);
      new Uint8Array(m.buffer).set(bytes, 7);
      send(m.buffer);
    }
  }

  // Sends the box's value and selection if they changed since last sent; true when it sent.
  function flushState() {
    if (!boxLive || document.activeElement !== textbox) return false;
    const v = textbox.value.slice(0, MAX_FIELD_CHARS);
    const lo = Math.min(textbox.selectionStart ?? v.length, v.length), hi = Math.min(textbox.selectionEnd ?? v.length, v.length);
    // Anchor, then caret: a backward selection has its caret at the start.
    const back = textbox.selectionDirection === 'backward';
    const st = { v, s: back ? hi : lo, e: back ? lo : hi };
    if (lastState && st.v === lastState.v && st.s === lastState.s && st.e === lastState.e) return false;
    lastState = st;
    const bytes = utf8enc.encode(st.v);
    const m = new DataView(new ArrayBuffer(11 + bytes.length));
    m.setUint8(0, FIELD_STATE);
    m.setUint32(1, nextSeq(), true);
    m.setUint16(5, st.s, true);
    m.setUint16(7, st.e, true);
    m.setUint16(9, bytes.length, true);
    new Uint8Array(m.buffer).set(bytes, 11);
    send(m.buffer);
    hooks.fieldStatesSent++;
    return true;
  }

  // While the text box has focus, its edits carry the typing; only these keys also go as keys.
  const FIELD_KEYS = new Set(['Enter', 'Escape', 'Tab']);
  window.addEventListener('keydown', (e) => {
    unlockAudio();
    const inField = document.activeElement === textbox;
    // A character typed with no box focused may be meant for a field the game is just focusing.
    if (!inField && Array.from(e.key).length === 1 && !e.ctrlKey && !e.metaKey && !e.altKey) {
      sendText(e.key);
      hooks.textOutside++;
    }
    const name = keyName(e);
    if (!name) return;
    if (inField && !FIELD_KEYS.has(name)) return;
    if (name === 'Tab' || name === 'Space' || name.startsWith('Arrow') || name === 'Backspace') e.preventDefault();
    // The game reads the box's last state before the key (Enter submits what is shown).
    if (inField) flushState();
    if (!e.repeat) sendKey(KEY_DOWN, name);
  });
  window.addEventListener('keyup', (e) => {
    const name = keyName(e);
    if (!name) return;
    if (document.activeElement === textbox && !FIELD_KEYS.has(name)) return;
    sendKey(KEY_UP, name);
  });

  function tapKey(name) {
    sendKey(KEY_DOWN, name);
    sendKey(KEY_UP, name);
  }

  let composing = false;
  textbox.addEventListener('beforeinput', (e) => {
    if (boxLive) return; // the box edits itself and sends its state
    switch (e.inputType) {
      case 'insertText':
      case 'insertReplacementText':
        if (e.data) sendText(e.data);
        break;
      case 'insertFromPaste':
      case 'insertFromDrop': {
        const t = e.data || (e.dataTransfer && e.dataTransfer.getData('text/plain'));
        if (t) sendText(t);
        break;
      }
      case 'deleteContentBackward': tapKey('Backspace'); break;
      case 'deleteContentForward': tapKey('Delete'); break;
      case 'insertLineBreak':
      case 'insertParagraph': tapKey('Enter'); break;
      default:
        return; // composition runs its course; its result is sent at the end
    }
    e.preventDefault();
  });
  textbox.addEventListener('input', () => flushState());
  textbox.addEventListener('keyup', () => flushState());
  document.addEventListener('selectionchange', () => flushState());
  textbox.addEventListener('compositionstart', () => { composing = true; });
  textbox.addEventListener('compositionend', (e) => {
    composing = false;
    if (!boxLive && e.data) sendText(e.data);
    else flushState();
  });

  // A tap or click on the edited field puts the caret where the line is painted (a mouse drag
  // selects). The box itself takes no pointer: the game decides what a tap hits (a panel may lie
  // over the field), so taps go through the canvas, which keeps the box's focus.
  function fieldPointerDown(e) {
    if (!boxLive || !hooks.field || document.activeElement !== textbox) return;
    const f = hooks.field;
    const p = toRef(e);
    if (p.x < f.x || p.x > f.x + f.w || p.y < f.y || p.y > f.y + f.h) return;
    const i = fieldIndexAt(e.clientX, e.clientY);
    if (i < 0) return;
    fieldDrag = e.pointerType === 'mouse' ? { anchor: i, id: e.pointerId } : null;
    textbox.setSelectionRange(i, i);
    flushState();
  }
  function fieldPointerMove(e) {
    if (!fieldDrag || e.pointerId !== fieldDrag.id || !boxLive) return;
    const i = fieldIndexAt(e.clientX, e.clientY);
    if (i < 0) return;
    const a = fieldDrag.anchor;
    textbox.setSelectionRange(Math.min(a, i), Math.max(a, i), i < a ? 'backward' : 'forward');
    flushState();
  }
  const endFieldDrag = (e) => { if (fieldDrag && e.pointerId === fieldDrag.id) fieldDrag = null; };

  function placeTextbox(f) {
    const { s, ox, oy } = view;
    textbox.style.left = `${ox + f.x * s}px`;
    textbox.style.top = `${oy + (REF_H - f.y - f.h) * s}px`;
    textbox.style.width = `${f.w * s}px`;
    textbox.style.height = `${f.h * s}px`;
    textbox.style.fontSize = `${f.fontSize * s}px`;
  }

  function updateTextbox(f) {
    const was = hooks.field;
    hooks.field = f;
    if (!f) {
      if (was) {
        textbox.style.display = 'none';
        if (document.activeElement === textbox) textbox.blur();
      }
      boxLive = false;
      lastState = null;
      fieldDrag = null;
      hooks.caret = null;
      return;
    }
    if (!was || was.x !== f.x || was.y !== f.y || was.w !== f.w || was.h !== f.h || was.fontSize !== f.fontSize) placeTextbox(f);
    if (!was) textbox.style.display = 'block';
    textbox.maxLength = f.maxLength > 0 ? Math.min(f.maxLength, MAX_FIELD_CHARS) : MAX_FIELD_CHARS;
    if (document.activeElement !== textbox) textbox.focus({ preventScroll: true });
    if (composing) return;
    // News in the box the game has not seen yet go first; the frame is older than them.
    if (flushState()) return;
    if (textSentSinceConnect && f.seq !== textSeq) return;
    // The game has taken everything sent: its value and selection stand (cleaned, limited or set by the game).
    const lo = Math.min(f.anchor, f.caret), hi = Math.max(f.anchor, f.caret);
    const dir = f.caret < f.anchor ? 'backward' : 'forward';
    if (textbox.value !== f.text) textbox.value = f.text;
    if (textbox.selectionStart !== lo || textbox.selectionEnd !== hi || (lo !== hi && textbox.selectionDirection !== dir)) textbox.setSelectionRange(lo, hi, dir);
    lastState = { v: f.text, s: f.anchor, e: f.caret };
    boxLive = true;
  }

  // ---- the browser's back action ----

  // A phone has no Escape or Menu key: its back gesture or button opens the settings instead of
  // leaving the game. A guard entry in the page's history takes the back action; it is set again
  // each time, after the player's first touch (browsers skip entries made before any).
  let backUpTimer = 0;
  function armBack() {
    if (history.state && history.state.cubelingsGuard) return;
    history.pushState({ cubelingsGuard: true }, '');
  }
  window.addEventListener('popstate', () => {
    if (history.state && history.state.cubelingsGuard) return;
    hooks.backActions++;
    // A back action quick on the heels of one before releases that one first.
    if (backUpTimer) {
      clearTimeout(backUpTimer);
      sendKey(KEY_UP, 'Escape');
    }
    sendKey(KEY_DOWN, 'Escape');
    // Held for a few frames, as a key press is.
    backUpTimer = setTimeout(() => { backUpTimer = 0; sendKey(KEY_UP, 'Escape'); }, 120);
    armBack();
  });
  window.addEventListener('pointerdown', armBack, true);
  window.addEventListener('keydown', armBack, true);

  layout();
  setStatus('loading', 'Loading…');
  connect();
})();
