// The Canvas 2D painter, for browsers where WebGL 2 is missing or would run in software: every
// command drawn straight onto the canvas's 2D context, pictures from bitmap copies made once per
// size (and per tint), body fills on a scratch canvas.
import { FLIP_X, FLIP_Y, LOOP, BODY_FILL, TILED, FADE, lerpColour, rasterSize } from './painter-art.js';

export function canvasPainter(canvas, ctx, art) {
  const { css, image, scratch, sctx, layoutText, renderText, fieldLine } = art;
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
      art.newPaint(ratio);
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
