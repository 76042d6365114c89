// The text box: while the game's field has focus a real (invisible) text box lies over it, so a
// phone shows its keyboard and editing (caret keys, selection, paste, composition) is the
// browser's own. Once the box has taken the game's value it is the source of truth: each change of
// its value or selection is sent whole (a field message). Until then, and for typing while no box
// has focus (the moment between a tap and the game's answer), typed text goes as text messages
// that the game inserts at its caret. Every such message is numbered; a frame says the number of
// the last one the game took, and the box takes the game's value and selection only when the game
// has seen all of them, so no key is ever overwritten by an older frame.
import { KEY_DOWN, KEY_UP, MAX_TEXT_CHARS, MAX_FIELD_CHARS } from './protocol.js';
import { keyMessage, textMessage, fieldMessage } from './messages.js';

const utf8enc = new TextEncoder();

// `view()` is the page's current mapping of reference pixels; `toRef(e)` maps an event's point.
export function createTextbox(hooks, { textbox, send, view, toRef, fieldIndexAt }) {
  let textSeq = (Math.random() * 0x7fffffff) >>> 0;
  let textSentSinceConnect = false;
  let boxLive = false; // the box holds the game's value and sends its own state
  let lastState = null; // the last state sent or taken: { v, s, e }
  let fieldDrag = null;
  let composing = false;

  const sendKey = (kind, name) => send(keyMessage(kind, name));

  function nextSeq() {
    textSeq = (textSeq + 1) >>> 0 || 1;
    textSentSinceConnect = true;
    return textSeq;
  }

  function sendText(text) {
    const chars = Array.from(text).filter((ch) => ch >= ' ' && ch !== '\u007f');
    for (let i = 0; i < chars.length; i += MAX_TEXT_CHARS / 2) {
      send(textMessage(nextSeq(), utf8enc.encode(chars.slice(i, i + MAX_TEXT_CHARS / 2).join(''))));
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
    send(fieldMessage(nextSeq(), st.s, st.e, utf8enc.encode(st.v)));
    hooks.fieldStatesSent++;
    return true;
  }

  function tapKey(name) {
    sendKey(KEY_DOWN, name);
    sendKey(KEY_UP, name);
  }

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
  function pointerDown(e) {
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
  function pointerMove(e) {
    if (!fieldDrag || e.pointerId !== fieldDrag.id || !boxLive) return;
    const i = fieldIndexAt(e.clientX, e.clientY);
    if (i < 0) return;
    const a = fieldDrag.anchor;
    textbox.setSelectionRange(Math.min(a, i), Math.max(a, i), i < a ? 'backward' : 'forward');
    flushState();
  }
  const endDrag = (e) => { if (fieldDrag && e.pointerId === fieldDrag.id) fieldDrag = null; };

  function place(f) {
    const { s, ox, oy, refH } = view();
    textbox.style.left = `${ox + f.x * s}px`;
    textbox.style.top = `${oy + (refH - f.y - f.h) * s}px`;
    textbox.style.width = `${f.w * s}px`;
    textbox.style.height = `${f.h * s}px`;
    textbox.style.fontSize = `${f.fontSize * s}px`;
  }

  // The frame's text field (null when none has focus).
  function update(f) {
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
    if (!was || was.x !== f.x || was.y !== f.y || was.w !== f.w || was.h !== f.h || was.fontSize !== f.fontSize) place(f);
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

  // The numbering of text messages starts over with each connection.
  function reset() {
    textSentSinceConnect = false;
    boxLive = false;
    lastState = null;
  }

  return {
    update, place, pointerDown, pointerMove, endDrag, flushState, sendText, reset,
    focused: () => document.activeElement === textbox,
  };
}
