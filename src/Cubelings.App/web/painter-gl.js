// The WebGL 2 painter: a frame in a few batched draw calls from one texture atlas (pictures
// rasterised once per size, texts once per content and look), shapes as quads with smoothed edges,
// meshes and polygons as triangles, clips in the stencil.
import { FLIP_X, FLIP_Y, LOOP, BODY_FILL, TILED, FADE, lerpColour, rasterSize } from './painter-art.js';
import { VS, FS } from './painter-gl-shaders.js';

// Null when its programs do not build.
export function glPainter(canvas, gl, hooks, art) {
  const { image, sctx, layoutText, renderText, fieldLine } = art;
  function shader(type, src) {
    const s = gl.createShader(type);
    gl.shaderSource(s, src);
    gl.compileShader(s);
    if (!gl.getShaderParameter(s, gl.COMPILE_STATUS)) { console.warn(gl.getShaderInfoLog(s)); return null; }
    return s;
  }

  // 17 four-byte fields a vertex: pos 2, uv+layer 3, loc 2, col, col2, mode, q 4, f 3.
  const STRIDE = 68, FIELDS = 17;
  let progs, prog, vbo, ibo, atlas;
  const ATTRS = ['a_pos', 'a_uv', 'a_loc', 'a_col', 'a_col2', 'a_mode', 'a_q', 'a_f'];
  let verts = new ArrayBuffer(STRIDE * 4096);
  let f32 = new Float32Array(verts), u32 = new Uint32Array(verts);
  let indices = new Uint32Array(8192);
  let nv = 0, ni = 0;

  // The atlas: three 2048 × 2048 layers, pictures in 0 and texts in 1 and 2, each filled shelf by
  // shelf. The pictures' layer starts over when full. The texts fill one layer, then start the other
  // over and go on there, so a screen whose texts need more than a layer (a full board at a phone's
  // pixel ratio) keeps them across paints rather than drawing them all again in each. A picture
  // larger than a quarter of a layer gets a texture of its own.
  const ATLAS = 2048, BIG = 1024, WHITE = 2 / ATLAS;
  const layers = [null, null, null].map(() => ({ x: 0, y: 0, shelf: 0, entries: new Map() }));
  let textLayer = 1;
  // The stencil test costs every pixel: it is on only while a clip is open. A frame leaves the
  // stencil clear when its clips all closed; otherwise the next clears it.
  let stencilDirty = true;
  const own = new Map(); // key → { tex, w, h }
  let boundOwn = null;
  const up = document.createElement('canvas');
  const upc = up.getContext('2d', { willReadFrequently: false });

  function program(vsrc, fsrc, unit) {
    const vs = shader(gl.VERTEX_SHADER, vsrc), fs = shader(gl.FRAGMENT_SHADER, fsrc);
    if (!vs || !fs) return null;
    const p = gl.createProgram();
    gl.attachShader(p, vs);
    gl.attachShader(p, fs);
    // Both programs read the same vertices: the same attribute places.
    ATTRS.forEach((name, i) => gl.bindAttribLocation(p, i, name));
    gl.linkProgram(p);
    if (!gl.getProgramParameter(p, gl.LINK_STATUS)) { console.warn(gl.getProgramInfoLog(p)); return null; }
    gl.useProgram(p);
    gl.uniform1i(gl.getUniformLocation(p, 'u_tex'), unit);
    return { p, scale: gl.getUniformLocation(p, 'u_scale') };
  }

  function init() {
    progs = [program(VS, FS(false, true), 0), program(VS, FS(false, false), 0), program(VS, FS(true, false), 1)];
    if (progs.some((q) => !q)) return false;
    prog = null;
    vbo = gl.createBuffer();
    ibo = gl.createBuffer();
    gl.bindBuffer(gl.ARRAY_BUFFER, vbo);
    gl.bindBuffer(gl.ELEMENT_ARRAY_BUFFER, ibo);
    const attr = (name, size, type, norm, offset) => {
      const l = ATTRS.indexOf(name);
      gl.enableVertexAttribArray(l);
      gl.vertexAttribPointer(l, size, type, norm, STRIDE, offset);
    };
    attr('a_pos', 2, gl.FLOAT, false, 0);
    attr('a_uv', 3, gl.FLOAT, false, 8);
    attr('a_loc', 2, gl.FLOAT, false, 20);
    attr('a_col', 4, gl.UNSIGNED_BYTE, true, 28);
    attr('a_col2', 4, gl.UNSIGNED_BYTE, true, 32);
    attr('a_mode', 1, gl.FLOAT, false, 36);
    attr('a_q', 4, gl.FLOAT, false, 40);
    attr('a_f', 3, gl.FLOAT, false, 56);
    atlas = gl.createTexture();
    gl.activeTexture(gl.TEXTURE0);
    gl.bindTexture(gl.TEXTURE_2D_ARRAY, atlas);
    gl.texStorage3D(gl.TEXTURE_2D_ARRAY, 1, gl.RGBA8, ATLAS, ATLAS, layers.length);
    setFilter(gl.TEXTURE_2D_ARRAY, gl.CLAMP_TO_EDGE);
    for (const l of layers) { l.x = l.y = l.shelf = 0; l.entries.clear(); }
    textLayer = 1;
    whiteCorner();
    own.clear();
    boundOwn = null;
    gl.pixelStorei(gl.UNPACK_PREMULTIPLY_ALPHA_WEBGL, true);
    gl.enable(gl.BLEND);
    gl.blendFunc(gl.ONE, gl.ONE_MINUS_SRC_ALPHA);
    stencilDirty = true;
    return gl.getError() === gl.NO_ERROR;
  }

  function setFilter(target, wrap) {
    gl.texParameteri(target, gl.TEXTURE_MIN_FILTER, gl.LINEAR);
    gl.texParameteri(target, gl.TEXTURE_MAG_FILTER, gl.LINEAR);
    gl.texParameteri(target, gl.TEXTURE_WRAP_S, wrap);
    gl.texParameteri(target, gl.TEXTURE_WRAP_T, wrap);
  }

  if (!init()) return null;
  let lost = false;
  canvas.addEventListener('webglcontextlost', (e) => { e.preventDefault(); lost = true; });
  canvas.addEventListener('webglcontextrestored', () => { lost = !init(); if (!lost) hooks.repaint(); });

  function flush() {
    if (ni === 0) return;
    gl.bufferData(gl.ARRAY_BUFFER, f32.subarray(0, nv * FIELDS), gl.STREAM_DRAW);
    gl.bufferData(gl.ELEMENT_ARRAY_BUFFER, indices.subarray(0, ni), gl.STREAM_DRAW);
    gl.drawElements(gl.TRIANGLES, ni, gl.UNSIGNED_INT, 0);
    nv = 0;
    ni = 0;
  }

  function room(v, i) {
    if ((nv + v) * FIELDS > f32.length) {
      const grown = new ArrayBuffer(Math.max(verts.byteLength * 2, (nv + v) * STRIDE));
      new Uint8Array(grown).set(new Uint8Array(verts, 0, nv * STRIDE));
      verts = grown;
      f32 = new Float32Array(verts);
      u32 = new Uint32Array(verts);
    }
    if (ni + i > indices.length) {
      const grown = new Uint32Array(Math.max(indices.length * 2, ni + i));
      grown.set(indices.subarray(0, ni));
      indices = grown;
    }
  }

  // 0xRRGGBBAA as the bytes R, G, B, A in memory.
  const bytes = (rgba) => (((rgba & 255) << 24) | (((rgba >>> 8) & 255) << 16) | (((rgba >>> 16) & 255) << 8) | (rgba >>> 24)) >>> 0;

  // What every vertex of the draw carries: colours, mode, the shape's q, the fill clip's end and the pixel scale.
  let col = 0, col2 = 0, mode = 0, q0 = 0, q1 = 0, q2 = 0, q3 = 0, clipEnd = 0, pxX = 1, pxY = 1;
  function vertex(x, y, u, v, layer, lx, ly) {
    const o = nv * FIELDS;
    f32[o] = x; f32[o + 1] = y;
    f32[o + 2] = u; f32[o + 3] = v; f32[o + 4] = layer;
    f32[o + 5] = lx; f32[o + 6] = ly;
    u32[o + 7] = col; u32[o + 8] = col2;
    f32[o + 9] = mode;
    f32[o + 10] = q0; f32[o + 11] = q1; f32[o + 12] = q2; f32[o + 13] = q3;
    f32[o + 14] = clipEnd; f32[o + 15] = pxX; f32[o + 16] = pxY;
    return nv++;
  }
  function quadIndices(v) {
    indices[ni] = v; indices[ni + 1] = v + 1; indices[ni + 2] = v + 2;
    indices[ni + 3] = v; indices[ni + 4] = v + 2; indices[ni + 5] = v + 3;
    ni += 6;
  }

  // The current transform (local y-up box → device pixels), the alpha and grey of what is drawn.
  let ma = 1, mb = 0, mc = 0, md = 1, me = 0, mf = 0;
  let alpha = 1, grey = false;
  const clips = [];

  // A box -hw..hw × -hh..hh in local units under the transform, grown by `grow` device pixels on
  // each side (for smoothed edges); corners carry loc = local point and the given uv corners.
  function box(hw, hh, grow, u0, v0, u1, v1, layer) {
    room(4, 6);
    scale();
    let gx = 0, gy = 0;
    if (grow) {
      gx = grow / (pxX || 1);
      gy = grow / (pxY || 1);
    }
    const x0 = -hw - gx, x1 = hw + gx, y0 = -hh - gy, y1 = hh + gy;
    const v = nv;
    vertex(ma * x0 + mc * y0 + me, mb * x0 + md * y0 + mf, u0, v1, layer, x0, y0);
    vertex(ma * x1 + mc * y0 + me, mb * x1 + md * y0 + mf, u1, v1, layer, x1, y0);
    vertex(ma * x1 + mc * y1 + me, mb * x1 + md * y1 + mf, u1, v0, layer, x1, y1);
    vertex(ma * x0 + mc * y1 + me, mb * x0 + md * y1 + mf, u0, v0, layer, x0, y1);
    quadIndices(v);
  }

  // The unit circle's square -x..x × -y..y under the (radius-scaled) transform, for ellipses and
  // rings; the corners' local points let the shader smooth the curve's edge.
  function unitQuad(x, y) {
    scale();
    room(4, 6);
    const v = nv;
    vertex(-ma * x - mc * y + me, -mb * x - md * y + mf, 0, 0, 0, -x, -y);
    vertex(ma * x - mc * y + me, mb * x - md * y + mf, 0, 0, 0, x, -y);
    vertex(ma * x + mc * y + me, mb * x + md * y + mf, 0, 0, 0, x, y);
    vertex(-ma * x + mc * y + me, -mb * x + md * y + mf, 0, 0, 0, -x, y);
    quadIndices(v);
  }

  // Solid triangles over the points (a mesh's, or a polygon's once cut up), in the atlas's white
  // corner; an index past the points falls back to the first.
  function triangles(color, pts, idx) {
    setColour(color);
    atlasProgram();
    mode = modeBits(0, 0);
    const n = pts.length / 2;
    room(n, idx.length);
    const v = nv;
    for (let j = 0; j < n; j++) {
      const x = pts[j * 2], y = pts[j * 2 + 1];
      vertex(ma * x + mc * y + me, mb * x + md * y + mf, WHITE, WHITE, 0, 0, 0);
    }
    const m = idx.length - idx.length % 3;
    for (let j = 0; j < m; j++) indices[ni++] = idx[j] < n ? v + idx[j] : v;
  }

  // Device pixels per local unit across x and y, for the smoothed edges.
  function scale() {
    pxX = Math.hypot(ma, mb);
    pxY = Math.hypot(mc, md);
  }

  // The fill clip's end: local x from the left, y from the bottom, or the turn clockwise from the top.
  function clipEndOf(fill, w, h, amount) {
    const f = Math.max(0, Math.min(1, amount));
    if (fill === 1) return -w / 2 + w * f;
    if (fill === 2) return -h / 2 + h * f;
    if (f >= 1) return 5;
    if (f <= 0) return -1;
    return turn(Math.sin(2 * Math.PI * f), Math.cos(2 * Math.PI * f));
  }

  function setColour(rgba) {
    col = bytes(((rgba & 0xffffff00) | Math.round(alpha * 255)) >>> 0);
  }

  // Places a w × h bitmap (drawn by draw(ctx) onto a cleared w × h canvas) in a layer; null when it cannot fit.
  // A white 4 × 4 block at the pictures' layer's corner: what solid triangles read.
  // Bytes may not go to a 3D texture with the canvases' premultiplying on (the upload would fail
  // and leave the corner unwritten), so it is off for this one.
  function whiteCorner() {
    gl.pixelStorei(gl.UNPACK_PREMULTIPLY_ALPHA_WEBGL, false);
    gl.texSubImage3D(gl.TEXTURE_2D_ARRAY, 0, 0, 0, 0, 4, 4, 1, gl.RGBA, gl.UNSIGNED_BYTE, new Uint8Array(64).fill(255));
    gl.pixelStorei(gl.UNPACK_PREMULTIPLY_ALPHA_WEBGL, true);
    layers[0].x = 6;
    layers[0].shelf = 6;
  }

  // The part of a picture's bitmap (w × h inside a pixel of padding) that is not see-through, grown by
  // a pixel for the texture's smoothing, as shares of its width and height: the rest need not be drawn.
  function seen(w, h) {
    const d = upc.getImageData(1, 1, w, h).data;
    let x0 = w, y0 = h, x1 = -1, y1 = -1;
    for (let y = 0; y < h; y++) {
      const row = y * w * 4;
      for (let x = 0; x < w; x++) {
        if (d[row + x * 4 + 3] === 0) continue;
        if (x < x0) x0 = x;
        if (x > x1) x1 = x;
        if (y < y0) y0 = y;
        y1 = y;
      }
    }
    if (x1 < 0) return [0, 0, 0, 0];
    return [Math.max(0, x0 - 1) / w, Math.max(0, y0 - 1) / h, Math.min(w, x1 + 2) / w, Math.min(h, y1 + 2) / h];
  }

  function place(layerIndex, key, w, h, draw) {
    const pw = w + 2, ph = h + 2;
    if (pw > ATLAS || ph > ATLAS) return null;
    let l = layers[layerIndex];
    if (l.x + pw > ATLAS) { l.x = 0; l.y += l.shelf; l.shelf = 0; }
    if (l.y + ph > ATLAS) {
      // Full: the texts go on in their other layer, the pictures in theirs; the layer gone on in
      // starts over, and what was drawn from it so far goes out first.
      if (layerIndex !== 0) layerIndex = textLayer = 3 - layerIndex;
      l = layers[layerIndex];
      flush();
      l.x = l.y = l.shelf = 0;
      l.entries.clear();
      hooks.atlasRestarts = (hooks.atlasRestarts || 0) + 1;
      if (layerIndex === 0) whiteCorner();
    }
    if (up.width !== pw || up.height !== ph) {
      up.width = pw;
      up.height = ph;
    } else {
      upc.setTransform(1, 0, 0, 1, 0, 0);
      upc.clearRect(0, 0, pw, ph);
    }
    upc.setTransform(1, 0, 0, 1, 1, 1);
    const complete = draw(upc) !== false;
    hooks.placed = (hooks.placed || 0) + 1; // for tests and the benchmark: a paint that draws nothing anew places nothing
    gl.texSubImage3D(gl.TEXTURE_2D_ARRAY, 0, l.x, l.y, layerIndex, pw, ph, 1, gl.RGBA, gl.UNSIGNED_BYTE, up);
    const e = { u0: (l.x + 1) / ATLAS, v0: (l.y + 1) / ATLAS, u1: (l.x + 1 + w) / ATLAS, v1: (l.y + 1 + h) / ATLAS, layer: layerIndex, part: null };
    if (layerIndex === 0) e.part = seen(w, h);
    if (complete && key !== null) l.entries.set(key, e);
    l.x += pw;
    l.shelf = Math.max(l.shelf, ph);
    return e;
  }

  function ownTexture(key, w, h, draw, wrap) {
    let t = own.get(key);
    if (t) return t;
    if (own.size > 32) {
      flush();
      for (const o of own.values()) gl.deleteTexture(o.tex);
      own.clear();
      boundOwn = null;
    }
    up.width = w;
    up.height = h;
    upc.setTransform(1, 0, 0, 1, 0, 0);
    draw(upc);
    const tex = gl.createTexture();
    gl.activeTexture(gl.TEXTURE1);
    gl.bindTexture(gl.TEXTURE_2D, tex);
    setFilter(gl.TEXTURE_2D, wrap);
    gl.texImage2D(gl.TEXTURE_2D, 0, gl.RGBA, gl.RGBA, gl.UNSIGNED_BYTE, up);
    gl.bindTexture(gl.TEXTURE_2D, boundOwn ? boundOwn.tex : null);
    gl.activeTexture(gl.TEXTURE0);
    t = { tex, w, h };
    own.set(key, t);
    return t;
  }

  // The program for what comes next: 0 pictures from the atlas, 1 anything from the atlas, 2 anything
  // with a picture's own texture.
  const PICTURE = 0, GENERAL = 1, OWN = 2;
  function use(i) {
    if (prog === progs[i]) return;
    flush();
    prog = progs[i];
    gl.useProgram(prog.p);
  }

  // A shape takes either general program.
  function shapes() {
    if (prog === progs[PICTURE]) use(GENERAL);
  }

  // Solid triangles and texts' bitmaps read the atlas: either atlas program.
  function atlasProgram() {
    if (prog === progs[OWN]) use(PICTURE);
  }

  function bindOwn(t) {
    use(OWN);
    if (boundOwn === t) return;
    flush();
    gl.activeTexture(gl.TEXTURE1);
    gl.bindTexture(gl.TEXTURE_2D, t.tex);
    gl.activeTexture(gl.TEXTURE0);
    boundOwn = t;
  }

  // The picture's bitmap copy at about the drawn size: { u0, v0, u1, v1, layer } in the atlas, or { own }.
  function raster(img, id, dw, dh) {
    const w = rasterSize(dw), h = rasterSize(dh);
    const key = `${id}|${w}|${h}`;
    if (w > BIG || h > BIG) return { own: ownTexture(key, w, h, (c) => c.drawImage(img, 0, 0, w, h), gl.CLAMP_TO_EDGE) };
    return layers[0].entries.get(key) || place(0, key, w, h, (c) => c.drawImage(img, 0, 0, w, h));
  }

  const modeBits = (kind, fill) => kind | (fill << 3) | (grey ? 32 : 0);

  // A text's bitmap: drawn once per content, look and sub-pixel place under the transform, and
  // placed on whole device pixels so it reads back exactly as drawn.
  function drawBitmap(key, localBounds, draw) {
    const ie = Math.floor(me), jf = Math.floor(mf);
    const fe = me - ie, ff = mf - jf;
    let l = Infinity, t = Infinity, r = -Infinity, b = -Infinity;
    for (const [x, y] of localBounds) {
      const dx = ma * x + mc * y + fe, dy = mb * x + md * y + ff;
      l = Math.min(l, dx); r = Math.max(r, dx); t = Math.min(t, dy); b = Math.max(b, dy);
    }
    // Only what can show: a text far off the canvas is cut to it (and kept for that place only, as its cut depends on it).
    const cl = -ie - 2, ct = -jf - 2, cr = canvas.width - ie + 2, cb = canvas.height - jf + 2;
    let cut = false;
    if (l < cl) { l = cl; cut = true; }
    if (t < ct) { t = ct; cut = true; }
    if (r > cr) { r = cr; cut = true; }
    if (b > cb) { b = cb; cut = true; }
    l = Math.floor(l) - 1; t = Math.floor(t) - 1; r = Math.ceil(r) + 1; b = Math.ceil(b) + 1;
    if (r <= l || b <= t) return;
    const w = r - l, h = b - t;
    const fullKey = key === null ? null : `${key}|${ma}|${mb}|${mc}|${md}|${fe}|${ff}|${alpha}` + (cut ? `|${ie}|${jf}|${l}|${t}|${w}|${h}` : '');
    const render = (c) => {
      c.setTransform(ma, mb, mc, md, fe - l + 1, ff - t + 1);
      c.globalAlpha = alpha;
      const done = draw(c, ie + l - 1, jf + t - 1);
      c.globalAlpha = 1;
      return done;
    };
    const saved = [ma, mb, mc, md, me, mf];
    let e = null, big = null;
    if (w + 2 > ATLAS || h + 2 > ATLAS) {
      // Larger than a layer: a texture of its own (with the same pixel of padding).
      big = ownTexture(`text|${fullKey ?? Math.random()}`, w + 2, h + 2, render, gl.CLAMP_TO_EDGE);
      bindOwn(big);
    } else {
      e = (fullKey !== null && (layers[1].entries.get(fullKey) || layers[2].entries.get(fullKey))) || place(textLayer, fullKey, w, h, render);
      if (!e) return;
      atlasProgram();
    }
    ma = 1; mb = 0; mc = 0; md = -1; me = ie + l + w / 2; mf = jf + t + h / 2;
    col = 0xffffffff;
    mode = modeBits(0, 0);
    // The box is y-up: its top edge maps to the bitmap's first row.
    if (big) box(w / 2, h / 2, 0, 1 / (w + 2), 1 / (h + 2), (w + 1) / (w + 2), (h + 1) / (h + 2), 0);
    else box(w / 2, h / 2, 0, e.u0, e.v0, e.u1, e.v1, 1);
    [ma, mb, mc, md, me, mf] = saved;
  }

  let areaX = 0, areaY = 0, areaW = 0, areaH = 0;
  // Counts a clip's box in or out of the stencil at the current transform, drawing no colour.
  function stencilBox(op, w, h) {
    gl.colorMask(false, false, false, false);
    gl.stencilOp(gl.KEEP, gl.KEEP, op);
    col = 0xffffffff; mode = modeBits(1, 0); q0 = w + 1e6; q1 = h + 1e6;
    box(w / 2, h / 2, 0, 0, 0, 0, 0, 0);
    flush();
    gl.colorMask(true, true, true, true);
    gl.stencilOp(gl.KEEP, gl.KEEP, gl.KEEP);
  }

  return {
    begin(background, area, x, y, w, h, ratio) {
      art.newPaint(ratio);
      nv = ni = 0;
      alpha = 1;
      grey = false;
      clips.length = 0;
      gl.viewport(0, 0, canvas.width, canvas.height);
      for (const q of progs) {
        gl.useProgram(q.p);
        gl.uniform2f(q.scale, 2 / canvas.width, 2 / canvas.height);
      }
      prog = null;
      use(PICTURE);
      gl.disable(gl.SCISSOR_TEST);
      gl.stencilFunc(gl.EQUAL, 0, 0xff);
      gl.stencilOp(gl.KEEP, gl.KEEP, gl.KEEP);
      // The page around the portrait area takes the background, and so does the area: the game's
      // colour over its own opaque self is the same colour.
      gl.clearColor((background >>> 24) / 255, ((background >>> 16) & 255) / 255, ((background >>> 8) & 255) / 255, 1);
      gl.clearStencil(0);
      gl.clear(stencilDirty ? gl.COLOR_BUFFER_BIT | gl.STENCIL_BUFFER_BIT : gl.COLOR_BUFFER_BIT);
      stencilDirty = false;
      gl.disable(gl.STENCIL_TEST);
      areaX = Math.round(x); areaY = Math.round(y);
      areaW = Math.round(x + w) - areaX; areaH = Math.round(y + h) - areaY;
      gl.enable(gl.SCISSOR_TEST);
      gl.scissor(areaX, canvas.height - areaY - areaH, areaW, areaH);
    },
    end() {
      flush();
      gl.disable(gl.SCISSOR_TEST);
      if (clips.length) {
        stencilDirty = true;
        clips.length = 0;
        gl.disable(gl.STENCIL_TEST);
      }
    },
    style(a, g) { alpha = a; grey = g; },
    setTransform(a, b, c, d, e, f) { ma = a; mb = b; mc = c; md = d; me = e; mf = f; },
    // A clip is counted in the stencil: inside every open clip the stencil equals their number.
    pushClip(w, h) {
      flush();
      const depth = clips.length;
      clips.push([ma, mb, mc, md, me, mf, w, h]);
      if (depth === 0) gl.enable(gl.STENCIL_TEST);
      stencilBox(gl.INCR, w, h);
      gl.stencilFunc(gl.EQUAL, depth + 1, 0xff);
    },
    popClip() {
      if (clips.length === 0) return;
      flush();
      const saved = [ma, mb, mc, md, me, mf];
      const [a, b, c, d, e, f, w, h] = clips.pop();
      [ma, mb, mc, md, me, mf] = [a, b, c, d, e, f];
      stencilBox(gl.DECR, w, h);
      gl.stencilFunc(gl.EQUAL, clips.length, 0xff);
      if (clips.length === 0) gl.disable(gl.STENCIL_TEST);
      [ma, mb, mc, md, me, mf] = saved;
    },
    rect(fill, color, w, h, p0) {
      setColour(color);
      shapes();
      mode = modeBits(1, fill);
      q0 = Math.abs(w); q1 = Math.abs(h); q2 = 0; q3 = 0;
      clipEnd = fill ? clipEndOf(fill, w, h, p0) : 0;
      box(Math.abs(w / 2), Math.abs(h / 2), 1, 0, 0, 0, 0, 0);
    },
    ellipse(color, w, h) {
      setColour(color);
      shapes();
      mode = modeBits(3, 0);
      const rx = Math.abs(w / 2) || 1e-6, ry = Math.abs(h / 2) || 1e-6;
      const gx = 1 / (Math.hypot(ma, mb) || 1) / rx, gy = 1 / (Math.hypot(mc, md) || 1) / ry;
      const sa = ma, sb = mb, sc = mc, sd = md;
      // Unit circle coordinates: scale the transform by the radii.
      ma *= rx; mb *= rx; mc *= ry; md *= ry;
      unitQuad(1 + gx, 1 + gy);
      ma = sa; mb = sb; mc = sc; md = sd;
    },
    ring(color, w, p0) {
      setColour(color);
      shapes();
      mode = modeBits(4, 0);
      const r = Math.abs(w / 2) || 1e-6;
      q2 = Math.abs(p0);
      const sa = ma, sb = mb, sc = mc, sd = md;
      const g = 1 / (Math.min(Math.hypot(ma, mb), Math.hypot(mc, md)) || 1) / r;
      ma *= r; mb *= r; mc *= r; md *= r;
      unitQuad(1 + g, 1 + g);
      ma = sa; mb = sb; mc = sc; md = sd;
    },
    polygon(color, pts) {
      triangles(color, pts, triangulate(pts));
    },
    mesh(color, pts, idx) {
      triangles(color, pts, idx);
    },
    // Each segment a rounded box (what a round-capped, round-joined stroke covers).
    line(flags, color, color2, w, pts) {
      const n = pts.length / 2 - 1;
      const closed = (flags & LOOP) !== 0 && !(flags & FADE) && n >= 2;
      const r = Math.abs(w / 2);
      const a0 = alpha;
      shapes();
      mode = modeBits(5, 0);
      if (!(flags & FADE)) setColour(color);
      for (let j = 0; j < n + (closed ? 1 : 0); j++) {
        const k = (j + 1) % (n + 1);
        const x0 = pts[j * 2], y0 = pts[j * 2 + 1], x1 = pts[k * 2], y1 = pts[k * 2 + 1];
        if (flags & FADE) {
          const mix = lerpColour(color, color2, n > 1 ? j / (n - 1) : 0);
          alpha = (mix & 255) / 255;
          setColour(mix);
        }
        segment(x0, y0, x1, y1, r);
      }
      alpha = a0;
    },
    drawText(text, spans, flags, align, color, color2, w, h, size) {
      size = size > 0 ? size : 32;
      const t = layoutText(sctx, text, spans, flags, align, w, h, size);
      if (!t.placed.length) return;
      // Glyphs reach a little past their line boxes, outlines by their width.
      const pad = size * 0.5 + ((color2 & 255) ? size / 8 : 0) + 2;
      const x0 = t.left - pad, x1 = t.right + pad, y0 = t.y0 - pad, y1 = t.y0 + t.total + pad;
      // Local y-down box corners (the text is drawn under a y flip).
      const corners = [[x0, -y0], [x1, -y0], [x0, -y1], [x1, -y1]];
      let key = `${text}|${flags}|${align}|${color}|${color2}|${w}|${h}|${size}`;
      if (spans) for (const sp of spans) key += `|${sp.start},${sp.length},${sp.color},${sp.sprite}`;
      drawBitmap(key, corners, (c) => {
        c.scale(1, -1);
        return renderText(c, t, color, color2, flags);
      });
    },
    drawFieldLine(text, flags, align, color, w, h, size, caret, anchor) {
      const caretW = Math.max(2, (size > 0 ? size : 32) * 0.04);
      const hw = w / 2 + caretW + 1, hh = h / 2 + 1;
      // Drawn afresh at each paint: the edited line's caret and scroll are worked out as it is drawn.
      drawBitmap(null, [[-hw, -hh], [hw, -hh], [-hw, hh], [hw, hh]], (c, sx, sy) => {
        fieldLine(c, sx, sy, text, flags, align, color, w, h, size, caret, anchor);
      });
    },
    drawSprite(id, flags, fill, color, color2, w, h, p0, p1, p2, a, b, c, d, e, f, sx, sy) {
      const img = id >= 0 ? image(id) : null;
      if (!img || lost) return;
      ma = a; mb = b; mc = c; md = d; me = e; mf = f;
      const dw = Math.abs(w * sx), dh = Math.abs(h * sy);
      const fx = flags & FLIP_X, fy = flags & FLIP_Y;
      clipEnd = fill ? clipEndOf(fill, w, h, p0) : 0;
      col = bytes((((flags & BODY_FILL) ? 0xffffff00 : (color & 0xffffff00)) | Math.round(alpha * 255)) >>> 0);
      q0 = Math.abs(w); q1 = Math.abs(h); q2 = 0; q3 = 0;
      let e0;
      if (flags & TILED) {
        const tw = img.naturalWidth, th = img.naturalHeight;
        const t = ownTexture(`tile|${id}`, tw, th, (cx) => cx.drawImage(img, 0, 0, tw, th), gl.REPEAT);
        bindOwn(t);
        mode = modeBits(0, fill);
        // The pattern starts at the box's top-left corner, moved by P1, P2 tiles; flips mirror the box as for a picture.
        const u0 = -p1, v0 = -p2, u1 = u0 + w / tw, v1 = v0 + h / th;
        sprite(fx, fy, w, h, u0, v0, u1, v1, 0, null);
        return;
      }
      const r = raster(img, id, dw, dh);
      if (!r) return;
      if (r.own) bindOwn(r.own);
      else use(fill ? GENERAL : PICTURE);
      if (flags & BODY_FILL) {
        col = bytes(((color & 0xffffff00) | Math.round(alpha * 255)) >>> 0);
        col2 = bytes(color2 | 255);
        q1 = fy ? -h : h; q2 = p0; q3 = p1 > p0 ? p1 : p0;
        mode = modeBits(2, fill);
      } else {
        mode = modeBits(0, fill);
      }
      if (r.own) sprite(fx, fy, w, h, 0, 0, 1, 1, 0, null);
      else sprite(fx, fy, w, h, r.u0, r.v0, r.u1, r.v1, r.layer, r.part);
    },
    readPixels(x, y, w, h) {
      flush();
      const out = new Uint8Array(w * h * 4);
      gl.readPixels(x, canvas.height - y - h, w, h, gl.RGBA, gl.UNSIGNED_BYTE, out);
      // GL rows run bottom to top.
      const row = w * 4, flipped = new Uint8Array(out.length);
      for (let j = 0; j < h; j++) flipped.set(out.subarray((h - 1 - j) * row, (h - j) * row), j * row);
      return flipped;
    },
  };

  // A picture in the local box: its top row at the box's top unless flipped; loc stays the unflipped
  // box (the frame of the fill clip and the body fill). Only the part of the picture that shows
  // (shares a0..a1 across it, b0..b1 down it) is drawn.
  function sprite(fx, fy, w, h, u0, v0, u1, v1, layer, part) {
    room(4, 6);
    scale();
    const a0 = part ? part[0] : 0, b0 = part ? part[1] : 0, a1 = part ? part[2] : 1, b1 = part ? part[3] : 1;
    if (a1 <= a0 || b1 <= b0) return;
    const v = nv;
    const corner = (a, b) => {
      const x = fx ? w / 2 - a * w : -w / 2 + a * w, y = fy ? -h / 2 + b * h : h / 2 - b * h;
      vertex(ma * x + mc * y + me, mb * x + md * y + mf, u0 + (u1 - u0) * a, v0 + (v1 - v0) * b, layer, x, y);
    };
    corner(a0, b0);
    corner(a1, b0);
    corner(a1, b1);
    corner(a0, b1);
    quadIndices(v);
  }

  function segment(x0, y0, x1, y1, r) {
    const dx = x1 - x0, dy = y1 - y0;
    const len = Math.hypot(dx, dy);
    const ux = len > 0 ? dx / len : 1, uy = len > 0 ? dy / len : 0;
    // Local frame of the segment: along u, across n; grown by a device pixel for the smoothed edge.
    const g = 1 / (Math.min(Math.hypot(ma, mb), Math.hypot(mc, md)) || 1);
    const e = r + g;
    q0 = len; q1 = r; q2 = 0; q3 = 0;
    scale();
    room(4, 6);
    const v = nv;
    const corner = (a, c) => {
      const x = x0 + ux * a - uy * c, y = y0 + uy * a + ux * c;
      vertex(ma * x + mc * y + me, mb * x + md * y + mf, 0, 0, 0, a, c);
    };
    corner(-e, -e);
    corner(len + e, -e);
    corner(len + e, e);
    corner(-e, e);
    quadIndices(v);
  }
}

// Monotonic in the angle of (x, y) clockwise from the top, 0 to 4 for the whole turn (as the shader's).
function turn(x, y) {
  return x >= 0 ? (y >= 0 ? x / (x + y) : 1 - y / (x - y)) : (y < 0 ? 2 - x / (-x - y) : 3 + y / (y - x));
}

// Triangles of a simple polygon (ear clipping), as indices of its points; a fan if it has no ears.
function triangulate(pts) {
  const n = pts.length / 2;
  const out = [];
  if (n < 3) return out;
  let area = 0;
  for (let i = 0, j = n - 1; i < n; j = i++) area += pts[j * 2] * pts[i * 2 + 1] - pts[i * 2] * pts[j * 2 + 1];
  const left = [];
  for (let i = 0; i < n; i++) left.push(area >= 0 ? i : n - 1 - i);
  const cross = (a, b, c) => (pts[b * 2] - pts[a * 2]) * (pts[c * 2 + 1] - pts[a * 2 + 1]) - (pts[b * 2 + 1] - pts[a * 2 + 1]) * (pts[c * 2] - pts[a * 2]);
  const inside = (p, a, b, c) => cross(a, b, p) >= 0 && cross(b, c, p) >= 0 && cross(c, a, p) >= 0;
  let guard = n * n;
  while (left.length > 3 && guard-- > 0) {
    let cut = false;
    for (let i = 0; i < left.length; i++) {
      const a = left[(i + left.length - 1) % left.length], b = left[i], c = left[(i + 1) % left.length];
      if (cross(a, b, c) <= 0) continue;
      let ear = true;
      for (const p of left) if (p !== a && p !== b && p !== c && inside(p, a, b, c)) { ear = false; break; }
      if (!ear) continue;
      out.push(a, b, c);
      left.splice(i, 1);
      cut = true;
      break;
    }
    if (!cut) break;
  }
  if (left.length > 3) {
    for (let i = 1; i + 1 < left.length; i++) out.push(left[0], left[i], left[i + 1]);
  } else if (left.length === 3) {
    out.push(left[0], left[1], left[2]);
  }
  return out;
}
