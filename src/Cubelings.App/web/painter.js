// The display's drawing: sprites, shapes, texts and clips onto the page's canvas, in device pixels.
// This picks the backend (painter-gl.js, WebGL 2, or painter-2d.js, Canvas 2D, for a browser
// without it); display.js calls either with the same arguments.
import { createArt } from './painter-art.js';
import { canvasPainter } from './painter-2d.js';
import { glPainter } from './painter-gl.js';

// `only2d` asks for the Canvas 2D painter (the page's ?painter=2d: how the fallback is seen and tested).
export function createPainter(canvas, hooks, only2d) {
  const art = createArt(hooks);
  const shared = {
    setNames: art.setNames,
    fieldIndexAt: art.fieldIndexAt,
    fieldPointAt: art.fieldPointAt,
  };
  const gl = only2d ? null : canvas.getContext('webgl2', {
    alpha: false, antialias: false, depth: false, stencil: true, premultipliedAlpha: true,
    // Pixels are read back at any time (tests, the paint-time measurement).
    preserveDrawingBuffer: true,
  });
  if (gl) {
    const p = glPainter(canvas, gl, hooks, art);
    if (p) return Object.assign(p, shared, { kind: 'webgl2' });
  }
  return Object.assign(canvasPainter(canvas, canvas.getContext('2d'), art), shared, { kind: '2d' });
}
