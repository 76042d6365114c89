// What both painters share: the art (sprite pictures loaded from /art by name, drawn from bitmap
// copies at about their drawn size), colours as CSS, and texts laid out and drawn onto a 2D
// context (the Canvas 2D painter onto the canvas, the WebGL one onto a bitmap it keeps), with the
// edited field's line, its caret and scroll, and where a tap falls on it.

// Draw flags.
export const GREY = 1, FLIP_X = 2, FLIP_Y = 4, LOOP = 8, WRAP = 16, BODY_FILL = 32, TILED = 64, BOLD = 128, FADE = 256,
  EDITING = 1024, CARET = 2048;

export function lerpColour(a, b, t) {
  let out = 0;
  for (let shift = 24; shift >= 0; shift -= 8) {
    const x = (a >>> shift) & 255, y = (b >>> shift) & 255;
    out = (out * 256) + Math.round(x + (y - x) * t);
  }
  return out >>> 0;
}

// Sizes of the bitmap copies of a picture: rounded up to 16 pixels, so few copies.
export const rasterSize = (d) => Math.min(2048, Math.max(1, Math.ceil(d / 16) * 16));

function fontOf(flags, size) {
  return `${flags & BOLD ? 'bold ' : ''}${size}px system-ui, 'Segoe UI', Roboto, Arial, sans-serif`;
}

export function createArt(hooks) {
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
  const images = new Map(); // sprite name → Image
  let spriteNames = [];
  // For tests: how many pictures asked for are still on their way (a missing one counts as arrived).
  hooks.artLoading = () => {
    let n = 0;
    for (const img of images.values()) if (!img.complete) n++;
    return n;
  };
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

  return {
    css, image, scratch, sctx, fieldLine, layoutText, renderText, fieldIndexAt, fieldPointAt,
    setNames: (names) => { spriteNames = names; },
    // A paint begins at this device pixel ratio; the edited line is found again as it is drawn.
    newPaint(ratio) {
      dpr = ratio;
      fieldHit = null;
    },
  };
}
