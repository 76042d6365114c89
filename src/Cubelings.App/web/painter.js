// The display's drawing: sprites, shapes, texts and clips onto the page's canvas, in device pixels.
// This picks the backend (painter-gl.js, WebGL 2, or painter-2d.js, Canvas 2D, for a browser
// without it); display.js calls either with the same arguments.
import { createArt } from './painter-art.js';
import { canvasPainter } from './painter-2d.js';
import { glPainter } from './painter-gl.js';

// `choice` is the page's ?painter=: '2d' asks for the Canvas 2D painter (how the fallback is seen
// and tested), 'webgl' for WebGL 2 even where it would run in software (the software paint's
// measurement and tests). `preserve` keeps the drawing buffer between paints (?preserve=1).
export function createPainter(canvas, hooks, choice, preserve) {
  const art = createArt(hooks);
  const shared = {
    setNames: art.setNames,
    fieldIndexAt: art.fieldIndexAt,
    fieldPointAt: art.fieldPointAt,
  };
  // Without a GPU, WebGL runs on a software rasteriser that paints a fight several times slower
  // than Canvas 2D: such a context is refused and the 2D painter takes over. Not every browser
  // counts its software rasteriser as a caveat, so its name is checked too.
  const anyWebgl = choice === 'webgl';
  let gl = choice === '2d' ? null : canvas.getContext('webgl2', {
    alpha: false, antialias: false, depth: false, stencil: true, premultipliedAlpha: true,
    failIfMajorPerformanceCaveat: !anyWebgl,
    preserveDrawingBuffer: preserve,
  });
  hooks.renderer = gl ? rendererOf(gl) : null;
  if (gl && !anyWebgl && SOFTWARE.test(hooks.renderer)) {
    hooks.refusedRenderer = hooks.renderer;
    const lose = gl.getExtension('WEBGL_lose_context');
    if (lose) lose.loseContext();
    canvas = freshCanvas(canvas);
    gl = null;
  }
  if (gl) {
    const p = glPainter(canvas, gl, hooks, art);
    if (p) return Object.assign(p, shared, { kind: 'webgl2', preserved: preserve, canvas });
  }
  // A canvas once given a WebGL context cannot give a 2D one: start again on a fresh canvas.
  if (gl) canvas = freshCanvas(canvas);
  return Object.assign(canvasPainter(canvas, canvas.getContext('2d'), art), shared, { kind: '2d', preserved: true, canvas });
}

const SOFTWARE = /SwiftShader|llvmpipe|softpipe|Software|Basic Render Driver|Microsoft Basic/i;

function rendererOf(gl) {
  const info = gl.getExtension('WEBGL_debug_renderer_info');
  return String(gl.getParameter(info ? info.UNMASKED_RENDERER_WEBGL : gl.RENDERER) || '');
}

function freshCanvas(old) {
  const c = old.cloneNode(false);
  old.replaceWith(c);
  return c;
}
