// The page's messages to the host (docs/display-protocol.md, "Page → host messages"), as bytes.
import { POINTER_DOWN, KEY_DOWN, TEXT, FIELD_STATE, WHOLE_FRAME_WANTED, PAINTED, PAGE_SIZE } from './protocol.js';

// Pointer down, move or up: kind, touch (0 mouse, 1 touch), x and y in reference pixels.
export function pointerMessage(kind, touch, x, y) {
  const m = new DataView(new ArrayBuffer(10));
  m.setUint8(0, kind);
  m.setUint8(1, touch ? 1 : 0);
  m.setFloat32(2, x, true);
  m.setFloat32(6, y, true);
  return m.buffer;
}

// Key down or up by its ASCII name.
export function keyMessage(kind, name) {
  const bytes = new Uint8Array(2 + name.length);
  bytes[0] = kind;
  bytes[1] = name.length;
  for (let i = 0; i < name.length; i++) bytes[2 + i] = name.charCodeAt(i);
  return bytes.buffer;
}

// Typed text (UTF-8 bytes) under its number.
export function textMessage(seq, bytes) {
  const m = new DataView(new ArrayBuffer(7 + bytes.length));
  m.setUint8(0, TEXT);
  m.setUint32(1, seq, true);
  m.setUint16(5, bytes.length, true);
  new Uint8Array(m.buffer).set(bytes, 7);
  return m.buffer;
}

// The text box's whole value (UTF-8 bytes) and selection under its number.
export function fieldMessage(seq, anchor, caret, bytes) {
  const m = new DataView(new ArrayBuffer(11 + bytes.length));
  m.setUint8(0, FIELD_STATE);
  m.setUint32(1, seq, true);
  m.setUint16(5, anchor, true);
  m.setUint16(7, caret, true);
  m.setUint16(9, bytes.length, true);
  new Uint8Array(m.buffer).set(bytes, 11);
  return m.buffer;
}

export const wholeFrameMessage = () => new Uint8Array([WHOLE_FRAME_WANTED]).buffer;

// The frame of this number has been painted.
export function paintedMessage(seq) {
  const m = new DataView(new ArrayBuffer(5));
  m.setUint8(0, PAINTED);
  m.setUint32(1, seq, true);
  return m.buffer;
}

// The page's size in CSS pixels: the host shapes the screen to it.
export function pageSizeMessage(width, height) {
  const m = new DataView(new ArrayBuffer(5));
  m.setUint8(0, PAGE_SIZE);
  m.setUint16(1, width, true);
  m.setUint16(3, height, true);
  return m.buffer;
}
