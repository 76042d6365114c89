// The game's display, the page's entry: the test hook (window.__cubelings), the view that maps the
// reference screen (1080 wide, as tall as the frame says) onto the page, the status notices, and
// the frame cycle: each frame
// the host sends is read (frames.js), its sounds, pulses and text field applied, and the newest one
// painted (painter.js). The connection, input, text box and sound have modules of their own.
import { REF_W, REF_H, F_RESYNC, F_SAVE_FAILING, GREY, FIELD_LINE, SPRITE, RECT, ELLIPSE, RING, POLYGON, MESH, LINE, TEXT_KIND, PUSH_CLIP, POP_CLIP } from './protocol.js';
import { readHeader, readCommands, placed } from './frames.js';
import { wholeFrameMessage, paintedMessage, pageSizeMessage } from './messages.js';
import { createPainter } from './painter.js';
import { createSound } from './sound.js';
import { createConnection } from './connection.js';
import { createTextbox } from './textbox.js';
import { createInput } from './input.js';

const statusEl = document.getElementById('status');
const statusText = document.getElementById('status-text');
const saveWarning = document.getElementById('save-warning');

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
  pixelAt: (x, y) => pixelAt(x, y),
  // Paints the newest frame again (the paint-time measurement).
  repaint: () => { if (held) paint(); },
  wholeFrames: 0,
  changeFrames: 0,
  refused: 0,
  wholeAsks: 0,
  framesSkipped: 0,
  acknowledged: -1,
  // The last paints of received frames: { frame (the game's), at (performance.now()), ms (the paint call's own time) }.
  paints: [],
  askWhole: () => { wholeAskedAt = -1; askWhole(); },
  heldSeq: () => (held ? held.seq : -1),
  // Reads a message as if the host had sent it (the tests' broken frames).
  inject: (buffer) => receive(buffer),
  // The commands held, as painted (grouped ones put together with their group's pose).
  commands: () => (held ? held.list.map((r) => placed(r, held.groups)) : null),
  // The texts of the frame held, in paint order (what the game shows: counts, labels).
  texts: () => (held ? held.list.filter((r) => r.text).map((r) => r.text) : []),
  pixelAtClient: (x, y) => readPixels(Math.floor(x * view.dpr), Math.floor(y * view.dpr), 1, 1),
  // Device pixels of the canvas as RGBA bytes, rows top to bottom.
  pixels: (x, y, w, h) => readPixels(x, y, w, h),
  // The client point of the boundary before character i of the edited line, as painted.
  fieldPointAt: (i) => painter.fieldPointAt(i),
  textOutside: 0,
  toClient: (x, y) => ({ x: view.ox + x * view.s, y: view.oy + (view.refH - y) * view.s }),
  // The height of the screen the frame painted was drawn for (reference pixels), and the page's size last told the host.
  screenHeight: REF_H,
  pageSizeSent: null,
  sendRaw: (data) => connection.send(data),
};

// The drawing backend: WebGL 2 where the browser has it on a GPU, else Canvas 2D.
const query = new URLSearchParams(location.search);
const painter = createPainter(document.getElementById('screen'), hooks, query.get('painter'), query.get('preserve') === '1');
const canvas = painter.canvas;
hooks.painter = painter.kind;
const { drawSprite, drawText, drawFieldLine } = painter;

let view = { dpr: 1, s: 1, ox: 0, oy: 0, refH: REF_H };
let held = null; // the frame painted last: { seq, background, groups, list of commands }
// The frames the host may send changes to: those read last (painted, or read while hidden or
// as the base of changes), newest last. The host counts on this many (SendWindow.PageKeeps).
const kept = [];
const KEPT = 4;
let pending = null; // the newest frame received and not yet read: { h, dv }
let wholeAskedAt = -1;
let paintQueued = false;
let pageBackground = -1;
const spriteNames = [];
painter.setNames(spriteNames);
const clipNames = [];

const sound = createSound(hooks, clipNames);
const connection = createConnection(hooks, {
  setStatus,
  statusEl,
  onOpen: () => {
    textbox.reset();
    // A new connection starts with a whole frame; until then the list held is only repainted.
    if (held) held.seq = -1;
    kept.length = 0;
    pending = null;
    wholeAskedAt = -1;
    sentSize = '';
    tellSize();
  },
  onMessage: (data) => receive(data),
});
const textbox = createTextbox(hooks, {
  textbox: document.getElementById('textbox'),
  send: connection.send,
  view: () => view,
  toRef,
  fieldIndexAt: (x, y) => painter.fieldIndexAt(x, y),
});
createInput(hooks, { canvas, send: connection.send, toRef, refH: () => view.refH, unlockAudio: sound.unlockAudio, textbox });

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

// ---- the view ----

// The reference screen fitted into the page: uniform scale, centred. The host shapes the screen
// to the page (a phone's tall page gets a tall screen), so bands are left only beyond its range.
function fit(refH) {
  const dpr = window.devicePixelRatio || 1;
  const w = window.innerWidth;
  const h = window.innerHeight;
  const s = Math.min(w / REF_W, h / refH);
  view = { dpr, s, ox: (w - REF_W * s) / 2, oy: (h - refH * s) / 2, refH };
  hooks.screenHeight = refH;
}

function layout() {
  const dpr = window.devicePixelRatio || 1;
  canvas.width = Math.max(1, Math.round(window.innerWidth * dpr));
  canvas.height = Math.max(1, Math.round(window.innerHeight * dpr));
  fit(view.refH);
  tellSize();
  if (held) paint();
  if (hooks.field) textbox.place(hooks.field);
}
window.addEventListener('resize', layout);

// The host hears the page's size when it connects and whenever it changes.
let sentSize = '';
function tellSize() {
  const w = Math.round(window.innerWidth);
  const h = Math.round(window.innerHeight);
  const key = `${w}x${h}`;
  if (key === sentSize || !connection.connected()) return;
  sentSize = key;
  hooks.pageSizeSent = { w, h };
  connection.send(pageSizeMessage(w, h));
}

function pixelAt(x, y) {
  const dx = Math.floor((view.ox + x * view.s) * view.dpr);
  const dy = Math.floor((view.oy + (view.refH - y) * view.s) * view.dpr);
  return readPixels(dx, dy, 1, 1);
}

// Once a paint has been shown, a drawing buffer that is not preserved is gone: the frame held is
// painted again (uncounted) before its pixels are read, unless it was painted in this very task.
let paintedThisTask = false;
function readPixels(x, y, w, h) {
  if (!painter.preserved && !paintedThisTask && held) paint(false);
  return Array.from(painter.readPixels(x, y, w, h));
}

function toRef(e) {
  return {
    x: (e.clientX - view.ox) / view.s,
    y: view.refH - (e.clientY - view.oy) / view.s,
  };
}

function css(rgba) {
  return `rgba(${rgba >>> 24},${(rgba >>> 16) & 255},${(rgba >>> 8) & 255},${((rgba & 255) / 255).toFixed(3)})`;
}

// ---- frames ----

// Asks the host for a whole frame; once, until one comes (or many frames later, should the ask be lost).
function askWhole() {
  if (wholeAskedAt >= 0 && hooks.framesReceived - wholeAskedAt < 60) return;
  wholeAskedAt = hooks.framesReceived;
  hooks.wholeAsks++;
  connection.send(wholeFrameMessage());
}

function refuse(e) {
  hooks.refused++;
  if (hooks.refused <= 5) console.warn('display: a frame did not read: ' + e.message);
}

// Names, sounds, vibrations and the text field apply for every frame; only the newest is read
// and painted, once the browser paints. The frame painted is acknowledged: the host sends few
// frames beyond it, so a page that paints slowly is not sent a queue of old ones.
function receive(buffer) {
  const dv = new DataView(buffer);
  let h;
  try {
    h = readHeader(dv, spriteNames, clipNames);
  } catch (e) {
    // A message cut short or otherwise broken before its commands: nothing of it is painted.
    refuse(e);
    askWhole();
    return;
  }
  if (!h) return;
  for (const st of h.audio) sound.applyAudio(st);
  for (const ms of h.haptics) vibrate(ms);
  textbox.update(h.field);
  showSaveFailing((h.flags & F_SAVE_FAILING) !== 0);
  hooks.framesReceived++;
  hooks.lastFrame = h.frame;
  hooks.resyncs = (hooks.resyncs || 0) + ((h.flags & F_RESYNC) ? 1 : 0);
  // Until this page first says what it painted, changes come against the frame it was sent last,
  // which may still wait for a paint: it is read now, so the changes have their base.
  if (h.changes && !keptFrame(h.base) && pending && pending.h.seq === h.base) take();
  if (h.changes && !keptFrame(h.base)) {
    // Changes to a frame this page does not hold: nothing to paint until a whole one comes.
    hooks.refused++;
    askWhole();
    return;
  }
  // A frame not read yet is passed over: the newer one is built from a frame kept, not from it.
  if (pending) hooks.framesSkipped++;
  pending = { h, dv };
  if (document.visibilityState !== 'visible') {
    // No paint comes while hidden; the frame is read and taken as it arrives.
    if (take()) acknowledge(held.seq);
    return;
  }
  if (!paintQueued) {
    paintQueued = true;
    requestAnimationFrame(() => {
      paintQueued = false;
      if (!take()) return;
      const from = performance.now();
      paint();
      const at = performance.now();
      hooks.paints.push({ frame: held.frame, at, ms: at - from });
      if (hooks.paints.length > 200) hooks.paints.shift();
      acknowledge(held.seq);
    });
  }
}

const keptFrame = (seq) => kept.find((f) => f.seq === seq) || null;

// Reads the frame pending into the frame held; false when there was none or it did not read.
function take() {
  if (!pending) return false;
  const { h, dv } = pending;
  pending = null;
  const base = h.changes ? keptFrame(h.base) : null;
  if (h.changes && !base) {
    hooks.refused++;
    askWhole();
    return false;
  }
  let read;
  try {
    read = readCommands(dv, h.commandsAt, base);
  } catch (e) {
    refuse(e);
    // Nothing kept is trusted any more: changes wait for a whole frame.
    kept.length = 0;
    askWhole();
    return false;
  }
  if (h.changes) hooks.changeFrames++;
  else { hooks.wholeFrames++; wholeAskedAt = -1; }
  held = { seq: h.seq, frame: h.frame, background: h.background, screenH: h.screenH, groups: read.groups, list: read.list };
  kept.push(held);
  if (kept.length > KEPT) kept.shift();
  return true;
}

function acknowledge(seq) {
  connection.send(paintedMessage(seq));
  hooks.acknowledged = seq;
}

function paint(counted = true) {
  const { list, groups } = held;
  // Commands and taps are mapped with the height of the frame painted.
  if (held.screenH > 0 && held.screenH !== view.refH) {
    fit(held.screenH);
    if (hooks.field) textbox.place(hooks.field);
  }
  const { dpr, s, ox, oy, refH } = view;
  const k = s * dpr;
  const bx = ox * dpr;
  const by = (oy + refH * s) * dpr;

  // The page around the portrait game area takes the game's background (opaque).
  const background = (held.background | 255) >>> 0;
  if (background !== pageBackground) {
    pageBackground = background;
    document.body.style.background = css(background);
  }
  painter.begin(background, held.background, bx, oy * dpr, REF_W * k, refH * k, dpr);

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
      case TEXT_KIND:
        if (text !== null && (flags & FIELD_LINE)) drawFieldLine(text, flags, align, color, w, h, p0, p1, p2);
        else if (text) drawText(text, spans, flags, align, color, color2, w, h, p0);
        break;
      default:
        break;
    }
  }
  painter.end();
  if (!paintedThisTask) {
    paintedThisTask = true;
    queueMicrotask(() => { paintedThisTask = false; });
  }
  if (!counted) return;
  hooks.framesPainted++;
  // A frame that arrived before the socket closed may paint after it: it must not hide the notice.
  if (hooks.status !== 'playing' && connection.connected()) setStatus('playing', null);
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

layout();
setStatus('loading', 'Loading…');
connection.connect();
