/*
 * Measures text contrast by running one script inside the page and judging its results in C#. The
 * script walks the draw commands exposed on window.__cubelings, reads the painted pixels around
 * each text and returns one object per text it could measure; ReadAsync turns these into readings,
 * and FailuresAsync keeps the low ones as lines for an assertion message. Nothing is stored
 * between calls, so the caller must first wait until the wanted screen is painted. An empty result
 * also covers a screen where no text was measured.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;

namespace Cubelings.App.Tests.Browser;

/// <summary>
/// Whether the texts of the painted screen can be read: each text's colour against what it sits on,
/// as painted (the commonest colour around its letters that is neither the text's nor its
/// outline's), by the contrast ratio of the web's accessibility rules (4.5:1 for text). An outlined
/// text sits on its outline. Texts that a later picture covers (a dimmed screen behind a panel)
/// are not on show and are skipped. Call it on any screen: <c>await Readability.FailuresAsync(page)</c>.
/// </summary>
public static class Readability
{
    /// <summary>
    /// Compared with a strict less-than and before rounding: exactly 4.5 passes, while 4.496 fails
    /// although its message prints 4.50.
    /// </summary>
    public const double MinimumRatio = 4.5;

    /// <summary>
    /// X and Y are the centre of the text's box in the game screen's own coordinates, not client
    /// pixels. Background is the colour around the letters even for outlined text, whose Ratio may
    /// come from the outline instead, so Ratio need not follow from the two colours shown.
    /// </summary>
    public sealed record Reading(string Text, string Colour, string Background, double Ratio, float X, float Y);

    /// <summary>Every text shown on the page now, with its contrast.</summary>
    public static async Task<IReadOnlyList<Reading>> ReadAsync(IPage page)
    {
        // The script runs without awaiting anything, so the page cannot run a frame of its own
        // between reading the commands and reading their pixels.
        var json = await page.EvaluateAsync<JsonElement>(Script);
        var list = new List<Reading>();
        // The property names must match those the script pushes, since GetProperty throws on a
        // missing one. Readings keep the order of the draw commands.
        foreach (var e in json.EnumerateArray())
            list.Add(new Reading(e.GetProperty("text").GetString()!, e.GetProperty("colour").GetString()!, e.GetProperty("bg").GetString()!,
                e.GetProperty("ratio").GetDouble(), e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle()));
        return list;
    }

    /// <summary>The texts under <see cref="MinimumRatio"/>, one line each ("" when all read well).</summary>
    public static async Task<string> FailuresAsync(IPage page, string screen)
    {
        var bad = (await ReadAsync(page)).Where(r => r.Ratio < MinimumRatio).ToArray();
        // The invariant culture keeps the decimal point whatever the machine's locale, and joining
        // no lines gives the empty string.
        return string.Join("\n", bad.Select(r => string.Create(CultureInfo.InvariantCulture,
            $"{screen}: \"{r.Text}\" {r.Colour} on {r.Background} is {r.Ratio:0.00}:1 at ({r.X:0}, {r.Y:0})")));
    }

    /// <summary>
    /// Colours are packed with red in the top byte and alpha in the lowest. Letters are found
    /// within distance 40 of the text colour, but pixels within 90 of it or the outline are left
    /// out of the background, so blended edges don't count. The rest are grouped by the top four
    /// bits per channel: (200, 100, 50) gets key 12*256 + 6*16 + 3 = 3171, and the fullest group's
    /// average is the background. If no pixel is left, the background equals the text colour,
    /// giving 1:1 unless an outline raises it. Coverage is tested at the text's centre only.
    /// </summary>
    private const string Script = """
        () => {
          const h = window.__cubelings;
          const cmds = h.commands() || [];
          const rgb = (u) => [(u >>> 24) & 255, (u >>> 16) & 255, (u >>> 8) & 255, u & 255];
          const hex = (c) => '#' + c.slice(0, 3).map((v) => v.toString(16).padStart(2, '0')).join('');
          const lin = (v) => { v /= 255; return v <= 0.03928 ? v / 12.92 : Math.pow((v + 0.055) / 1.055, 2.4); };
          const lum = (c) => 0.2126 * lin(c[0]) + 0.7152 * lin(c[1]) + 0.0722 * lin(c[2]);
          const ratio = (x, y) => { const a = lum(x), b = lum(y); return (Math.max(a, b) + 0.05) / (Math.min(a, b) + 0.05); };
          const dist = (p, q) => Math.abs(p[0] - q[0]) + Math.abs(p[1] - q[1]) + Math.abs(p[2] - q[2]);
          const dpr = window.devicePixelRatio || 1;
          const W = Math.floor(window.innerWidth * dpr), H = Math.floor(window.innerHeight * dpr);
          const corners = (r) => [[-r.w / 2, -r.h / 2], [r.w / 2, -r.h / 2], [r.w / 2, r.h / 2], [-r.w / 2, r.h / 2]]
            .map(([x, y]) => [r.a * x + r.c * y + r.tx, r.b * x + r.d * y + r.ty]);
          const inside = (r, x, y) => {
            const det = r.a * r.d - r.b * r.c;
            if (Math.abs(det) < 1e-9) return false;
            const dx = x - r.tx, dy = y - r.ty;
            const lx = (r.d * dx - r.c * dy) / det, ly = (-r.b * dx + r.a * dy) / det;
            return Math.abs(lx) <= r.w / 2 && Math.abs(ly) <= r.h / 2;
          };
          const out = [];
          cmds.forEach((r, i) => {
            if (r.kind !== 8 || !r.text || !r.text.trim()) return;
            const col = rgb(r.color);
            if (col[3] < 200) return;
            const cs = corners(r);
            const cx = cs.reduce((s, p) => s + p[0], 0) / 4, cy = cs.reduce((s, p) => s + p[1], 0) / 4;
            // Covered by a later picture: not on show (or dimmed behind a panel).
            for (let j = i + 1; j < cmds.length; j++) {
              const o = cmds[j];
              if ((o.kind === 1 || o.kind === 2) && rgb(o.color)[3] > 40 && inside(o, cx, cy)) return;
            }
            const client = cs.map(([x, y]) => h.toClient(x, y));
            let x0 = Math.floor(Math.min(...client.map((p) => p.x)) * dpr), x1 = Math.ceil(Math.max(...client.map((p) => p.x)) * dpr);
            let y0 = Math.floor(Math.min(...client.map((p) => p.y)) * dpr), y1 = Math.ceil(Math.max(...client.map((p) => p.y)) * dpr);
            x0 = Math.max(0, x0); y0 = Math.max(0, y0); x1 = Math.min(W, x1); y1 = Math.min(H, y1);
            if (x1 - x0 < 2 || y1 - y0 < 2) return;
            const w = x1 - x0, hh = y1 - y0;
            const px = h.pixels(x0, y0, w, hh);
            const outline = (r.color2 & 255) ? rgb(r.color2) : null;
            // Around the letters: the box of the text-coloured pixels, widened by a third of a line.
            let gx0 = w, gx1 = -1, gy0 = hh, gy1 = -1;
            for (let y = 0; y < hh; y++) for (let x = 0; x < w; x++) {
              const k = (y * w + x) * 4;
              if (dist([px[k], px[k + 1], px[k + 2]], col) < 40) { gx0 = Math.min(gx0, x); gx1 = Math.max(gx1, x); gy0 = Math.min(gy0, y); gy1 = Math.max(gy1, y); }
            }
            if (gx1 < 0) return; // nothing painted in the text's colour: not drawn here
            const pad = Math.ceil((gy1 - gy0 + 1) / 3);
            gx0 = Math.max(0, gx0 - pad); gy0 = Math.max(0, gy0 - pad); gx1 = Math.min(w - 1, gx1 + pad); gy1 = Math.min(hh - 1, gy1 + pad);
            const buckets = new Map();
            for (let y = gy0; y <= gy1; y++) for (let x = gx0; x <= gx1; x++) {
              const k = (y * w + x) * 4;
              const p = [px[k], px[k + 1], px[k + 2]];
              if (dist(p, col) < 90 || (outline && dist(p, outline) < 90)) continue;
              const key = (p[0] >> 4) * 256 + (p[1] >> 4) * 16 + (p[2] >> 4);
              const b = buckets.get(key) || { n: 0, r: 0, g: 0, b: 0 };
              b.n++; b.r += p[0]; b.g += p[1]; b.b += p[2];
              buckets.set(key, b);
            }
            let best = null;
            for (const b of buckets.values()) if (!best || b.n > best.n) best = b;
            const bg = best ? [best.r / best.n, best.g / best.n, best.b / best.n].map(Math.round) : col;
            let q = ratio(col, bg);
            if (outline) q = Math.max(q, ratio(col, outline));
            out.push({ text: r.text, colour: hex(col), bg: hex(bg), ratio: q, x: cx, y: cy });
          });
          return out;
        }
        """;
}
