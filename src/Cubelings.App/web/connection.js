// The page's one WebSocket to the host: connecting, the takeover by another page (which stops
// retrying until a tap), and reconnecting after any other close, quickly while the page is seen.
import { MSG_TAKEN_OVER, CLOSE_TAKEN_OVER } from './protocol.js';

// `onOpen` runs for each new connection, `onMessage` for each binary message (an ArrayBuffer).
export function createConnection(hooks, { setStatus, statusEl, onOpen, onMessage }) {
  let ws = null;
  let retryMs = 500;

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
      onOpen();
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
      onMessage(ev.data);
    };
    ws.onclose = (ev) => {
      if (mine !== ws) return;
      ws = null;
      if (ev.code === CLOSE_TAKEN_OVER) {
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

  function send(bytes) {
    if (ws && ws.readyState === WebSocket.OPEN) ws.send(bytes);
  }

  return { connect, send, connected: () => ws !== null };
}
