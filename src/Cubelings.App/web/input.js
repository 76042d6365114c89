// The player's input to the game: the primary pointer on the canvas (in reference pixels), keys by
// name (typing inside the text box goes by the box instead), and the browser's back action, which
// is sent as a short Escape press so a phone's back gesture opens the settings.
import { REF_W, POINTER_DOWN, POINTER_MOVE, POINTER_UP, KEY_DOWN, KEY_UP } from './protocol.js';
import { pointerMessage, keyMessage } from './messages.js';

const NAMED_KEYS = new Set(['Escape', 'Menu', 'Enter', 'Backspace', 'Delete', 'Tab', 'Space', 'ArrowLeft', 'ArrowRight',
  'ArrowUp', 'ArrowDown', 'Home', 'End', 'Shift', 'Control', 'Alt',
  'F1', 'F2', 'F3', 'F4', 'F5', 'F6', 'F7', 'F8', 'F9', 'F10', 'F11', 'F12']);

// While the text box has focus, its edits carry the typing; only these keys also go as keys.
const FIELD_KEYS = new Set(['Enter', 'Escape', 'Tab']);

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

// `refH()` is the height of the frame painted: points are mapped onto the screen it was drawn for.
export function createInput(hooks, { canvas, send, toRef, refH, unlockAudio, textbox }) {
  const sendKey = (kind, name) => send(keyMessage(kind, name));

  function sendPointer(kind, e, clamp) {
    const p = toRef(e);
    const h = refH();
    if (!clamp && (p.x < 0 || p.y < 0 || p.x > REF_W || p.y > h)) return false;
    send(pointerMessage(kind, e.pointerType === 'touch', Math.max(0, Math.min(REF_W, p.x)), Math.max(0, Math.min(h, p.y))));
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
    textbox.pointerDown(e);
  });
  canvas.addEventListener('pointermove', (e) => {
    if (e.isPrimary && pointerDown) {
      sendPointer(POINTER_MOVE, e, true);
      textbox.pointerMove(e);
    }
  });
  const release = (e) => {
    if (!e.isPrimary || !pointerDown) return;
    pointerDown = false;
    sendPointer(POINTER_UP, e, true);
    textbox.endDrag(e);
  };
  canvas.addEventListener('pointerup', release);
  canvas.addEventListener('pointercancel', release);
  canvas.addEventListener('contextmenu', (e) => e.preventDefault());

  window.addEventListener('keydown', (e) => {
    unlockAudio();
    const inField = textbox.focused();
    // A character typed with no box focused may be meant for a field the game is just focusing.
    if (!inField && Array.from(e.key).length === 1 && !e.ctrlKey && !e.metaKey && !e.altKey) {
      textbox.sendText(e.key);
      hooks.textOutside++;
    }
    const name = keyName(e);
    if (!name) return;
    if (inField && !FIELD_KEYS.has(name)) return;
    if (name === 'Tab' || name === 'Space' || name.startsWith('Arrow') || name === 'Backspace') e.preventDefault();
    // The game reads the box's last state before the key (Enter submits what is shown).
    if (inField) textbox.flushState();
    if (!e.repeat) sendKey(KEY_DOWN, name);
  });
  window.addEventListener('keyup', (e) => {
    const name = keyName(e);
    if (!name) return;
    if (textbox.focused() && !FIELD_KEYS.has(name)) return;
    sendKey(KEY_UP, name);
  });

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
}
