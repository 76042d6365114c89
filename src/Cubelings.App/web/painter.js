// The display's drawing: sprites, shapes, texts and clips onto the page's canvas, in device pixels.
// WebGL 2 draws a frame in a few batched draw calls from one texture atlas (pictures rasterised once
// per size, texts once per content and look); a browser without it gets the Canvas 2D painter.
// display.js decodes the frames and calls these with the same arguments either way.
'use strict';
// `only2d` asks for the Canvas 2D painter (the page's ?painter=2d: how the fallback is seen and tested).
window.createPainter = (canvas, hooks, only2d) => {
  // Draw flags.
  const GREY = 1, FLIP_X = 2, FLIP_Y = 4, LOOP = 8, WRAP = 16, BODY_FILL = 32, TILED = 64, BOLD = 128, FADE = 256,
    EDITING = 1024, CARET = 2048;

  const colourCache = new Map();
  function css(rgba) {
    let c = colourCache.get(rgba);
    if (c === undefined) {
      c = `rgba(${rgba >>> 24},${(rgba >>> 16) & 255},${(rgba >>> 8) & 255},${((rgba & 255) / 255).toFixed(3)})`;
      if (colourCache.size > 4096) colourCache.clear();
      colourCache.set(rgba, c);
    }
    return c;
  }

  function lerpColour(a, b, t) {
    let out = 0;
    for (let shift = 24; shift >= 0; shift -= 8) {
      const x = (a >>> shift) & 255, y = (b >>> shift) & 255;
      out = (out * 256) + Math.round(x + (y - x) * t);
    }
    return out >>> 0;
  }

  const images = new Map(); // sprite name → Image
  let spriteNames = [];
  function image(id) {
    const name = spriteNames[id];
    if (!name) return null;
    let img = images.get(name);
    if (!img) {
      img = new Image();
      img.decoding = 'async';
      img.src = 'art/' + name.split('/').map(encodeURIComponent).join('/') + '.svg';
      images.set(name, img);
    }
    return img.complete && img.naturalWidth > 0 ? img : null;
  }

  // Sizes of the bitmap copies of a picture: rounded up to 16 pixels, so few copies.
  const rasterSize = (d) => Math.min(2048, Math.max(1, Math.ceil(d / 16) * 16));

  function fontOf(flags, size) {
    return `${flags & BOLD ? 'bold ' : ''}${size}px system-ui, 'Segoe UI', Roboto, Arial, sans-serif`;
  }

  const scratch = document.createElement('canvas');
  const sctx = scratch.getContext('2d');

  // ---- texts, drawn by either painter onto a 2D context (the GL painter onto a bitmap it caches) ----

  // The edited field's line as last painted, to place the caret where the player taps.
  let fieldHit = null;
  // How far the edited line is scrolled to keep its caret in view (local pixels).
  let fieldScroll = 0;
  let dpr = 1;

  // A text field's value: one line clipped to its box. While edited it shows the selection and the
  // caret, measured with the font it is painted in, and scrolls just enough to keep the caret in view.
  // `shift` is the device offset of the context from the canvas (non-zero on the GL painter's bitmap).
  function fieldLine(ctx, shiftX, shiftY, text, flags, align, color, w, h, size, caret, anchor) {
    size = size > 0 ? size : 32;
    ctx.save();
    ctx.scale(1, -1);
    const font = fontOf(flags, size);
    ctx.font = font;
    ctx.textBaseline = 'middle';
    const editing = (flags & EDITING) !== 0;
    const total = ctx.measureText(text).width;
    const at = (i) => (i <= 0 ? 0 : i >= text.length ? total : ctx.measureText(text.slice(0, i)).width);
    const hor = align % 3;
    const vert = Math.floor(align / 3);
    let x0;
    if (total <= w) {
      x0 = hor === 0 ? -w / 2 : hor === 1 ? -total / 2 : w / 2 - total;
      if (editing) fieldScroll = 0;
    } else if (!editing) {
      x0 = -w / 2;
    } else {
      const cx = at(caret);
      if (cx - fieldScroll < 0) fieldScroll = cx;
      else if (cx - fieldScroll > w) fieldScroll = cx - w;
      fieldScroll = Math.max(0, Math.min(total - w, fieldScroll));
      x0 = -w / 2 - fieldScroll;
    }
    const lh = size * 1.2;
    const cy = vert === 0 ? -h / 2 + lh / 2 : vert === 1 ? 0 : h / 2 - lh / 2;
    const caretW = Math.max(2, size * 0.04);
    ctx.beginPath();
    ctx.rect(-w / 2 - caretW, -h / 2, w + caretW * 2, h);
    ctx.clip();
    if (editing && caret !== anchor) {
      const a = at(Math.min(caret, anchor)), b = at(Math.max(caret, anchor));
      ctx.fillStyle = 'rgba(70, 130, 255, 0.35)';
      ctx.fillRect(x0 + a, cy - lh / 2, b - a, lh);
    }
    ctx.fillStyle = css((color | 255) >>> 0);
    ctx.fillText(text, x0, cy);
    if (editing) {
      const cx = x0 + at(caret);
      if (flags & CARET) ctx.fillRect(cx - caretW / 2, cy - size * 0.6, caretW, size * 1.2);
      const m = ctx.getTransform();
      m.e += shiftX;
      m.f += shiftY;
      fieldHit = { m, inv: m.inverse(), x0, cy, text, font };
      const top = m.transformPoint(new DOMPoint(cx, cy - size * 0.6));
      const bottom = m.transformPoint(new DOMPoint(cx, cy + size * 0.6));
      const left = m.transformPoint(new DOMPoint(-w / 2, 0)), right = m.transformPoint(new DOMPoint(w / 2, 0));
      hooks.caret = {
        index: caret, anchor, shown: (flags & CARET) !== 0, x: top.x / dpr, top: top.y / dpr, bottom: bottom.y / dpr,
        width: caretW * Math.hypot(m.a, m.b) / dpr, boxLeft: left.x / dpr, boxRight: right.x / dpr, text,
      };
    } else {
      fieldScroll = 0;
    }
    ctx.restore();
  }

  // Text in its box: lines broken at newlines (and at spaces when wrapping), coloured spans and inline
  // sprites. The layout only: measured with ctx's font, in the box's y-down local pixels.
  function layoutText(ctx, text, spans, flags, align, w, h, size) {
    ctx.font = fontOf(flags, size);
    const pieces = [];
    const looks = new Array(text.length).fill(null);
    if (spans) for (const sp of spans) for (let j = sp.start; j < sp.start + sp.length && j < text.length; j++) looks[j] = sp;
    // Pieces: runs of one look, split after spaces and at newlines.
    let start = 0;
    for (let j = 1; j <= text.length; j++) {
      if (j === text.length || looks[j] !== looks[start] || text[j - 1] === ' ' || text[j] === '\n' || text[j - 1] === '\n') {
        const str = text.slice(start, j);
        const look = looks[start];
        const sprite = look && look.sprite >= 0 ? look.sprite : -1;
        pieces.push({ str, look, sprite, width: str === '\n' ? 0 : sprite >= 0 ? size : ctx.measureText(str).width });
        start = j;
      }
    }
    const lines = [[]];
    let lineW = 0;
    for (const p of pieces) {
      if (p.str === '\n') { lines.push([]); lineW = 0; continue; }
      const line = lines[lines.length - 1];
      if ((flags & WRAP) && line.length > 0 && lineW + p.width > w && p.str.trim() !== '') {
        lines.push([p]);
        lineW = p.width;
      } else {
        line.push(p);
        lineW += p.width;
      }
    }
    const lh = size * 1.2;
    const total = lines.length * lh;
    const vert = Math.floor(align / 3);
    const hor = align % 3;
    const y0 = vert === 0 ? -h / 2 : vert === 1 ? -total / 2 : h / 2 - total;
    const placed = [];
    let left = Infinity, right = -Infinity;
    for (const line of lines) {
      let lw = 0, full = 0;
      for (const p of line) full += p.width;
      lw = full;
      // Trailing spaces do not count for alignment.
      if (line.length) lw -= line[line.length - 1].width - ctx.measureText(line[line.length - 1].str.trimEnd()).width;
      const x = hor === 0 ? -w / 2 : hor === 1 ? -lw / 2 : w / 2 - lw;
      placed.push({ line, x });
      left = Math.min(left, x);
      right = Math.max(right, x + full);
    }
    return { placed, lh, size, y0, total, left, right, font: ctx.font };
  }

  // Paints a laid-out text; false when an inline picture was not loaded yet.
  function renderText(ctx, t, color, color2, flags) {
    const { size, lh } = t;
    ctx.font = t.font;
    ctx.textBaseline = 'middle';
    const outline = (color2 & 255) !== 0;
    if (outline) {
      // At least a pixel wide, whatever the units: world text is sized in world units.
      const m = ctx.getTransform();
      ctx.lineWidth = Math.max(1 / (Math.hypot(m.a, m.b) || 1), size / 8);
      ctx.lineJoin = 'round';
      ctx.strokeStyle = css(color2);
    }
    let complete = true;
    let y = t.y0;
    for (const { line, x: x0 } of t.placed) {
      let x = x0;
      const cy = y + lh / 2;
      for (const p of line) {
        if (p.sprite >= 0) {
          const img = image(p.sprite);
          if (img) {
            const iw = size * (img.naturalWidth / Math.max(1, img.naturalHeight));
            ctx.drawImage(img, x, cy - size / 2, iw, size);
          } else {
            complete = false;
          }
        } else {
          if (outline) ctx.strokeText(p.str, x, cy);
          ctx.fillStyle = css((p.look ? p.look.color : color) | 255);
          ctx.fillText(p.str, x, cy);
        }
        x += p.width;
      }
      y += lh;
    }
    return complete;
  }

  // The caret index nearest a point of the page, on the edited line as last painted (-1 when none).
  function fieldIndexAt(clientX, clientY) {
    const h = fieldHit;
    if (!h) return -1;
    const p = h.inv.transformPoint(new DOMPoint(clientX * dpr, clientY * dpr));
    sctx.font = h.font;
    let best = 0, bestD = Infinity;
    for (let i = 0; i <= h.text.length; i++) {
      const c = h.text.charCodeAt(i);
      if (i > 0 && i < h.text.length && c >= 0xdc00 && c <= 0xdfff) continue; // inside a surrogate pair
      const d = Math.abs(h.x0 + sctx.measureText(h.text.slice(0, i)).width - p.x);
      if (d < bestD) { bestD = d; best = i; }
    }
    return best;
  }

  // The client point of the boundary before character i of the edited line, as painted.
  function fieldPointAt(i) {
    const h = fieldHit;
    if (!h) return null;
    sctx.font = h.font;
    const p = h.m.transformPoint(new DOMPoint(h.x0 + sctx.measureText(h.text.slice(0, i)).width, h.cy));
    return { x: p.x / dpr, y: p.y / dpr };
  }

  const shared = {
    setNames: (names) => { spriteNames = names; },
    fieldIndexAt,
    fieldPointAt,
  };

  const gl = only2d ? null : canvas.getContext('webgl2', {
    alpha: false, antialias: false, depth: false, stencil: true, premultipliedAlpha: true,
    // Pixels are read back at any time (tests, the paint-time measurement).
    preserveDrawingBuffer: true,
  });
  if (gl) {
    const p = glPainter(gl);
    if (p) return Object.assign(p, shared, { kind: 'webgl2' });
  }
  return Object.assign(canvasPainter(canvas.getContext('2d')), shared, { kind: '2d' });

  // ---- the Canvas 2D painter (for browsers without WebGL 2) ----

  function canvasPainter(ctx) {
    const tinted = new Map();
    let lastAlpha = 1, lastGrey = false, clipDepth = 0;

    // A vector picture drawn straight from its image is rasterised again at every draw: draw a
    // bitmap copy at about the drawn size instead.
    function raster(img, id, dw, dh) {
      const w = rasterSize(dw), h = rasterSize(dh);
      const key = `${id}|${w}|${h}`;
      return tinted.get(key) || keep(key, bitmap(img, w, h));
    }

    // A tinted copy of an image at about the drawn size (multiply, keeping the image's alpha).
    function tint(img, id, rgb, dw, dh) {
      const w = rasterSize(dw), h = rasterSize(dh);
      const key = `${id}|${rgb}|${w}|${h}`;
      const kept = tinted.get(key);
      if (kept) return kept;
      const c = bitmap(img, w, h);
      const t = c.getContext('2d');
      t.globalCompositeOperation = 'multiply';
      t.fillStyle = css(((rgb << 8) | 255) >>> 0);
      t.fillRect(0, 0, w, h);
      t.globalCompositeOperation = 'destination-in';
      t.drawImage(img, 0, 0, w, h);
      return keep(key, c);
    }

    function bitmap(img, w, h) {
      const c = document.createElement('canvas');
      c.width = w;
      c.height = h;
      c.getContext('2d').drawImage(img, 0, 0, w, h);
      return c;
    }

    function keep(key, c) {
      if (tinted.size > 512) tinted.clear();
      tinted.set(key, c);
      return c;
    }

    // Clips to the filled part of the box (horizontal from the left, vertical from the bottom, radial clockwise from the top).
    function fillClip(method, w, h, amount) {
      const f = Math.max(0, Math.min(1, amount));
      ctx.beginPath();
      if (method === 1) ctx.rect(-w / 2, -h / 2, w * f, h);
      else if (method === 2) ctx.rect(-w / 2, -h / 2, w, h * f);
      else {
        const r = Math.hypot(w, h);
        ctx.moveTo(0, 0);
        ctx.arc(0, 0, r, Math.PI / 2, Math.PI / 2 - Math.PI * 2 * f, true);
        ctx.closePath();
      }
      ctx.clip();
    }

    return {
      begin(background, area, x, y, w, h, ratio) {
        dpr = ratio;
        fieldHit = null;
        ctx.setTransform(1, 0, 0, 1, 0, 0);
        ctx.globalAlpha = 1;
        ctx.globalCompositeOperation = 'source-over';
        ctx.filter = 'none';
        lastAlpha = 1;
        lastGrey = false;
        clipDepth = 0;
        ctx.fillStyle = css(background);
        ctx.fillRect(0, 0, canvas.width, canvas.height);
        ctx.save();
        ctx.beginPath();
        ctx.rect(x, y, w, h);
        ctx.clip();
        ctx.fillStyle = css(area);
        ctx.fillRect(x, y, w, h);
      },
      end() {
        while (clipDepth-- > 0) ctx.restore();
        ctx.restore();
        ctx.globalAlpha = 1;
        ctx.filter = 'none';
      },
      style(alpha, grey) {
        if (alpha !== lastAlpha) { ctx.globalAlpha = alpha; lastAlpha = alpha; }
        // Setting a filter parses it: only when it changes.
        if (grey !== lastGrey) { ctx.filter = grey ? 'grayscale(1)' : 'none'; lastGrey = grey; }
      },
      setTransform(a, b, c, d, e, f) { ctx.setTransform(a, b, c, d, e, f); },
      pushClip(w, h) {
        ctx.save();
        clipDepth++;
        ctx.beginPath();
        ctx.rect(-w / 2, -h / 2, w, h);
        ctx.clip();
      },
      popClip() {
        if (clipDepth === 0) return;
        ctx.restore();
        clipDepth--;
        // The restore brought back the alpha and filter of the clip's start.
        lastAlpha = ctx.globalAlpha;
        lastGrey = ctx.filter !== 'none';
      },
      rect(fill, color, w, h, p0) {
        ctx.fillStyle = css((color | 255) >>> 0);
        if (fill) { ctx.save(); fillClip(fill, w, h, p0); }
        ctx.fillRect(-w / 2, -h / 2, w, h);
        if (fill) ctx.restore();
      },
      ellipse(color, w, h) {
        ctx.fillStyle = css((color | 255) >>> 0);
        ctx.beginPath();
        ctx.ellipse(0, 0, Math.abs(w / 2), Math.abs(h / 2), 0, 0, Math.PI * 2);
        ctx.fill();
      },
      ring(color, w, p0) {
        ctx.fillStyle = css((color | 255) >>> 0);
        ctx.beginPath();
        ctx.ellipse(0, 0, Math.abs(w / 2), Math.abs(w / 2), 0, 0, Math.PI * 2);
        ctx.ellipse(0, 0, Math.abs(p0 * w / 2), Math.abs(p0 * w / 2), 0, 0, Math.PI * 2);
        ctx.fill('evenodd');
      },
      polygon(color, pts) {
        ctx.fillStyle = css((color | 255) >>> 0);
        ctx.beginPath();
        ctx.moveTo(pts[0], pts[1]);
        for (let j = 2; j < pts.length; j += 2) ctx.lineTo(pts[j], pts[j + 1]);
        ctx.closePath();
        ctx.fill();
      },
      mesh(color, pts, idx) {
        ctx.fillStyle = css((color | 255) >>> 0);
        ctx.beginPath();
        for (let j = 0; j + 2 < idx.length; j += 3) {
          const i0 = idx[j] * 2, i1 = idx[j + 1] * 2, i2 = idx[j + 2] * 2;
          ctx.moveTo(pts[i0], pts[i0 + 1]);
          ctx.lineTo(pts[i1], pts[i1 + 1]);
          ctx.lineTo(pts[i2], pts[i2 + 1]);
          ctx.closePath();
        }
        ctx.fill();
      },
      line(flags, color, color2, w, pts) {
        ctx.strokeStyle = css((color | 255) >>> 0);
        ctx.lineWidth = w;
        ctx.lineCap = 'round';
        ctx.lineJoin = 'round';
        if (flags & FADE) {
          // A trail: each segment takes its share of the way from the first colour to the second.
          const n = pts.length / 2 - 1;
          for (let j = 0; j < n; j++) {
            const t = n > 1 ? j / (n - 1) : 0;
            const mix = lerpColour(color, color2, t);
            ctx.globalAlpha = (mix & 255) / 255;
            ctx.strokeStyle = css((mix | 255) >>> 0);
            ctx.beginPath();
            ctx.moveTo(pts[j * 2], pts[j * 2 + 1]);
            ctx.lineTo(pts[j * 2 + 2], pts[j * 2 + 3]);
            ctx.stroke();
          }
          lastAlpha = -1;
          return;
        }
        ctx.beginPath();
        ctx.moveTo(pts[0], pts[1]);
        for (let j = 2; j < pts.length; j += 2) ctx.lineTo(pts[j], pts[j + 1]);
        if (flags & LOOP) ctx.closePath();
        ctx.stroke();
      },
      drawText(text, spans, flags, align, color, color2, w, h, size) {
        size = size > 0 ? size : 32;
        ctx.save();
        ctx.scale(1, -1);
        renderText(ctx, layoutText(ctx, text, spans, flags, align, w, h, size), color, color2, flags);
        ctx.restore();
      },
      drawFieldLine(text, flags, align, color, w, h, size, caret, anchor) {
        fieldLine(ctx, 0, 0, text, flags, align, color, w, h, size, caret, anchor);
      },
      drawSprite(id, flags, fill, color, color2, w, h, p0, p1, p2, ma, mb, mc, md, me, mf, sx, sy) {
        const img = id >= 0 ? image(id) : null;
        if (!img) return;
        // Only a fill clip needs the state saved; the transform is set whole either way.
        if (fill) {
          ctx.save();
          ctx.setTransform(ma, mb, mc, md, me, mf);
          fillClip(fill, w, h, p0);
        }
        // Images are y-down: flip the y-up local box (and mirror when asked), folded into the transform.
        const fx = flags & FLIP_X ? -1 : 1, fy = flags & FLIP_Y ? 1 : -1;
        ctx.setTransform(ma * fx, mb * fx, mc * fy, md * fy, me, mf);
        const dw = Math.abs(w * sx), dh = Math.abs(h * sy);
        if (flags & TILED) {
          const pattern = ctx.createPattern(img, 'repeat');
          const tw = img.naturalWidth, th = img.naturalHeight;
          pattern.setTransform(new DOMMatrix([1, 0, 0, 1, -w / 2 + p1 * tw, -h / 2 + p2 * th]));
          ctx.fillStyle = pattern;
          ctx.fillRect(-w / 2, -h / 2, w, h);
        } else if (flags & BODY_FILL) {
          // A body filled with Color up to P0 of its height and Color2 from P0 to P1, in the image's shape.
          // Resizing a canvas reallocates it: bodies of one size share the scratch as it is, cleared.
          const sw = Math.max(1, Math.ceil(dw)), sh = Math.max(1, Math.ceil(dh));
          if (scratch.width !== sw || scratch.height !== sh) {
            scratch.width = sw;
            scratch.height = sh;
          } else {
            sctx.clearRect(0, 0, sw, sh);
          }
          sctx.globalCompositeOperation = 'source-over';
          sctx.drawImage(raster(img, id, dw, dh), 0, 0, scratch.width, scratch.height);
          sctx.globalCompositeOperation = 'source-atop';
          const H = scratch.height;
          sctx.fillStyle = css(color | 255);
          sctx.fillRect(0, H * (1 - p0), scratch.width, H * p0);
          if (p1 > p0) {
            sctx.fillStyle = css(color2 | 255);
            sctx.fillRect(0, H * (1 - p1), scratch.width, H * (p1 - p0));
          }
          ctx.drawImage(scratch, -w / 2, -h / 2, w, h);
        } else if ((color >>> 8) !== 0xffffff) {
          ctx.drawImage(tint(img, id, color >>> 8, dw, dh), -w / 2, -h / 2, w, h);
        } else {
          ctx.drawImage(raster(img, id, dw, dh), -w / 2, -h / 2, w, h);
        }
        if (fill) ctx.restore();
      },
      // Device pixels x, y, w × h as RGBA bytes, rows top to bottom.
      readPixels(x, y, w, h) {
        return ctx.getImageData(x, y, w, h).data;
      },
    };
  }

  // ---- the WebGL 2 painter ----

  function glPainter(gl) {
    const VS = `#version 300 es
      uniform vec2 u_scale;
      in vec2 a_pos; in vec3 a_uv; in vec2 a_loc; in vec4 a_col; in vec4 a_col2; in float a_mode; in vec4 a_q; in vec4 a_f;
      out vec3 v_uv; out vec2 v_loc; out vec4 v_col; out vec4 v_col2; flat out int v_mode; flat out vec4 v_q; flat out vec4 v_f;
      void main() {
        gl_Position = vec4(a_pos.x * u_scale.x - 1.0, 1.0 - a_pos.y * u_scale.y, 0.0, 1.0);
        v_uv = a_uv; v_loc = a_loc; v_col = a_col; v_col2 = a_col2; v_mode = int(a_mode); v_q = a_q; v_f = a_f;
      }`;
    // Colours are premultiplied throughout; blending is "one, one minus source alpha" (source-over).
    // Modes: 0 picture (tinted), 1 solid box, 2 body fill, 3 ellipse, 4 ring, 5 line segment; bits 3-4
    // the fill clip (horizontal, vertical, radial), bit 5 grey. One texture read for every kind (a
    // software rasteriser runs every branch): from the atlas, or in the second program from a
    // picture's own texture.
    // The pictures' program: a texture read, its tint or body fill, grey and alpha, nothing else (most
    // of a frame's pixels). Everything else (shapes, fill clips, pictures with textures of their own) the
    // general program.
    const PICTURES = `
      void main() {
        vec4 t = texture(u_tex, v_uv);
        vec4 c = v_col.rgb == vec3(1.0) ? t : vec4(v_col.rgb * t.a * (1.0 - t.a + t.rgb), t.a);
        if ((v_mode & 7) == 2) {
          float y = v_loc.y / v_q.y + 0.5, k = abs(v_q.y) * v_f.z;
          float below = edge((v_q.z - y) * k), under = edge((v_q.w - y) * k);
          vec3 rgb = mix(t.rgb, v_col2.rgb * t.a, under);
          c = vec4(mix(rgb, v_col.rgb * t.a, below), t.a);
        }
        if ((v_mode & 32) != 0) c.rgb = vec3(dot(c.rgb, vec3(0.2126, 0.7152, 0.0722)));
        o_col = c * v_col.a;
      }`;
    const FS = (own, pictures) => `#version 300 es
      precision highp float;
      uniform mediump ${own ? 'sampler2D' : 'sampler2DArray'} u_tex;
      in vec3 v_uv; in vec2 v_loc; in vec4 v_col; in vec4 v_col2; flat in int v_mode; flat in vec4 v_q; flat in vec4 v_f;
      out vec4 o_col;
      // Coverage of a pixel d device pixels inside an edge (smoothed over a pixel, as a canvas does).
      float edge(float d) { return clamp(d + 0.5, 0.0, 1.0); }
      // Monotonic in the angle clockwise from the top, 0 to 4 for the whole turn (cheaper than atan).
      float turn(vec2 v) {
        return v.x >= 0.0 ? (v.y >= 0.0 ? v.x / (v.x + v.y) : 1.0 - v.y / (v.x - v.y))
                          : (v.y < 0.0 ? 2.0 - v.x / (-v.x - v.y) : 3.0 + v.y / (v.y - v.x));
      }
      ${pictures ? PICTURES : `void main() {
        int kind = v_mode & 7;
        vec4 t = texture(u_tex, ${own ? 'v_uv.xy' : 'v_uv'});
        // f.yz: device pixels per local unit across x and y.
        vec2 px = v_f.yz;
        vec4 c = vec4(v_col.rgb, 1.0);
        float cov = 1.0;
        if (kind == 0) {
          // A tint multiplies the picture where it is opaque; its see-through edge leans to the tint
          // (a multiply over the picture, cut to the picture's alpha).
          c = v_col.rgb == vec3(1.0) ? t : vec4(v_col.rgb * t.a * (1.0 - t.a + t.rgb), t.a);
        } else if (kind == 2) {
          // Height in the picture, 0 at its bottom (q.y is the box's height, negative when flipped):
          // Color below P0, Color2 from P0 to P1, the picture above.
          float y = v_loc.y / v_q.y + 0.5, k = abs(v_q.y) * px.y;
          float below = edge((v_q.z - y) * k), under = edge((v_q.w - y) * k);
          vec3 rgb = mix(t.rgb, v_col2.rgb * t.a, under);
          c = vec4(mix(rgb, v_col.rgb * t.a, below), t.a);
        } else if (kind == 1) {
          vec2 d = (v_q.xy * 0.5 - abs(v_loc)) * px;
          cov = edge(d.x) * edge(d.y);
        } else if (kind == 3) {
          cov = edge((1.0 - length(v_loc)) * min(px.x, px.y));
        } else if (kind == 4) {
          float r = length(v_loc), k = min(px.x, px.y);
          cov = edge((1.0 - r) * k) * (1.0 - edge((v_q.z - r) * k));
        } else {
          // A segment from (0, 0) to (q.x, 0) with round ends of radius q.y.
          vec2 p = vec2(max(abs(v_loc.x - v_q.x * 0.5) - v_q.x * 0.5, 0.0), v_loc.y);
          cov = edge((v_q.y - length(p)) * min(px.x, px.y));
        }
        // The fill clip, up to f.x: x from the left, y from the bottom, or the turn clockwise from the top.
        int fill = (v_mode >> 3) & 3;
        if (fill == 1) cov *= edge((v_f.x - v_loc.x) * px.x);
        else if (fill == 2) cov *= edge((v_f.x - v_loc.y) * px.y);
        else if (fill == 3) cov *= step(turn(v_loc), v_f.x);
        if ((v_mode & 32) != 0) c.rgb = vec3(dot(c.rgb, vec3(0.2126, 0.7152, 0.0722)));
        o_col = c * (cov * v_col.a);
      }`}`;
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

    // The atlas: two 2048 × 2048 layers, pictures in 0 and texts in 1, each filled shelf by shelf and
    // started over when full. A picture larger than a quarter of a layer gets a texture of its own.
    const ATLAS = 2048, BIG = 1024, WHITE = 2 / ATLAS;
    const layers = [null, null].map(() => ({ x: 0, y: 0, shelf: 0, entries: new Map() }));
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
      gl.texStorage3D(gl.TEXTURE_2D_ARRAY, 1, gl.RGBA8, ATLAS, ATLAS, 2);
      setFilter(gl.TEXTURE_2D_ARRAY, gl.CLAMP_TO_EDGE);
      for (const l of layers) { l.x = l.y = l.shelf = 0; l.entries.clear(); }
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
    function whiteCorner() {
      gl.texSubImage3D(gl.TEXTURE_2D_ARRAY, 0, 0, 0, 0, 4, 4, 1, gl.RGBA, gl.UNSIGNED_BYTE, new Uint8Array(64).fill(255));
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
      const l = layers[layerIndex];
      const pw = w + 2, ph = h + 2;
      if (pw > ATLAS || ph > ATLAS) return null;
      if (l.x + pw > ATLAS) { l.x = 0; l.y += l.shelf; l.shelf = 0; }
      if (l.y + ph > ATLAS) {
        // Full: start the layer over; what was drawn from it so far goes out first.
        flush();
        l.x = l.y = l.shelf = 0;
        l.entries.clear();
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
      // Only what can show: a text far off the canvas is cut to it (and then not kept, as its cut depends on its place).
      const cl = -ie - 2, ct = -jf - 2, cr = canvas.width - ie + 2, cb = canvas.height - jf + 2;
      let cut = false;
      if (l < cl) { l = cl; cut = true; }
      if (t < ct) { t = ct; cut = true; }
      if (r > cr) { r = cr; cut = true; }
      if (b > cb) { b = cb; cut = true; }
      l = Math.floor(l) - 1; t = Math.floor(t) - 1; r = Math.ceil(r) + 1; b = Math.ceil(b) + 1;
      if (r <= l || b <= t) return;
      const w = r - l, h = b - t;
      const fullKey = key === null || cut ? null : `${key}|${ma}|${mb}|${mc}|${md}|${fe}|${ff}|${alpha}`;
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
        e = (fullKey !== null && layers[1].entries.get(fullKey)) || place(1, fullKey, w, h, render);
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
        dpr = ratio;
        fieldHit = null;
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
};
