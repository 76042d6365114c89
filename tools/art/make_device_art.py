#!/usr/bin/env python3
"""Writes the arena device art: gates, boxes, saws, the spinner, the kill zone and the finish-line
block. Run from the repository root."""
import math
import os

ART = "content/art"
INK = "#2b2340"


def write(name, body, view="0 0 100 100"):
    with open(os.path.join(ART, name + ".svg"), "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="{view}">{body}</svg>\n')


def pts(points):
    return " ".join(f"{x:.1f},{y:.1f}" for x, y in points)


# Gate: a white field (tinted blue to clone, red to destroy) with chevrons pointing the way on.
chevrons = "".join(
    f'<path d="M{x - 16} 40L{x} 22L{x + 16} 40" fill="none" stroke="#fff" stroke-opacity="0.9" stroke-width="7" stroke-linecap="round" stroke-linejoin="round"/>'
    for x in range(30, 260, 40))
write("gate_field",
      '<rect x="3" y="3" width="254" height="54" rx="14" fill="#fff" fill-opacity="0.8" stroke="#fff" stroke-width="6"/>'
      + chevrons, "0 0 260 60")

write("gate_post",
      f'<rect x="6" y="10" width="30" height="74" rx="8" fill="#e4def2" stroke="{INK}" stroke-width="4"/>'
      f'<rect x="3" y="4" width="36" height="14" rx="5" fill="#b7aecd" stroke="{INK}" stroke-width="4"/>'
      f'<circle cx="21" cy="46" r="7" fill="#fff7c2" stroke="{INK}" stroke-width="3"/>'
      f'<path d="M13 66H29" stroke="#b7aecd" stroke-width="4" stroke-linecap="round"/>', "0 0 42 90")

# Box: the dark inside shows where the wood has been knocked away (the fill drops as it is hit).
write("box_back", f'<rect x="5" y="5" width="90" height="90" rx="8" fill="#5a3a22" stroke="{INK}" stroke-width="5"/>')
write("box_fill", '<rect x="7" y="7" width="86" height="86" rx="6" fill="#fff"/>')
write("box_frame",
      f'<rect x="5" y="5" width="90" height="90" rx="8" fill="none" stroke="{INK}" stroke-width="6"/>'
      '<rect x="15" y="15" width="70" height="70" rx="3" fill="none" stroke="#7a4a22" stroke-width="5"/>'
      '<path d="M19 81L81 19" stroke="#7a4a22" stroke-width="8" stroke-linecap="round"/>'
      '<path d="M14 38H24M76 62H86" stroke="#7a4a22" stroke-width="4" stroke-linecap="round"/>'
      + "".join(f'<circle cx="{x}" cy="{y}" r="3.5" fill="{INK}"/>' for x, y in [(12, 12), (88, 12), (12, 88), (88, 88)]))
write("box_shadow", '<rect x="4" y="4" width="92" height="92" rx="12" fill="#fff"/>')


def teeth(n, outer, inner, cx=50, cy=50, lean=0.35):
    out = []
    for i in range(n):
        a = 2 * math.pi * i / n
        b = 2 * math.pi * (i + lean) / n
        out.append((cx + inner * math.cos(a), cy + inner * math.sin(a)))
        out.append((cx + outer * math.cos(b), cy + outer * math.sin(b)))
    return out


write("saw_blade",
      f'<polygon points="{pts(teeth(14, 48, 38))}" fill="#d5dbe4" stroke="{INK}" stroke-width="3" stroke-linejoin="round"/>'
      f'<circle cx="50" cy="50" r="30" fill="#aab3c0" stroke="{INK}" stroke-width="3"/>'
      '<path d="M50 26A24 24 0 0 1 74 50" fill="none" stroke="#eef2f7" stroke-width="5" stroke-linecap="round"/>'
      '<path d="M50 74A24 24 0 0 1 26 50" fill="none" stroke="#eef2f7" stroke-width="5" stroke-linecap="round"/>'
      f'<circle cx="50" cy="50" r="12" fill="#4b4f58" stroke="{INK}" stroke-width="3"/>'
      '<circle cx="50" cy="50" r="4" fill="#d5dbe4"/>')
write("saw_shadow", f'<polygon points="{pts(teeth(14, 48, 38))}" fill="#140f22" fill-opacity="0.35"/>')

stripes = "".join(f'<path d="M{x} 30L{x + 14} 4H{x + 28}L{x + 14} 30Z" fill="{INK}"/>' for x in range(8, 240, 28))
write("spinner_bar",
      '<defs><clipPath id="bar"><rect x="3" y="3" width="254" height="28" rx="14"/></clipPath></defs>'
      '<rect x="3" y="3" width="254" height="28" rx="14" fill="#f2b33d"/>'
      f'<g clip-path="url(#bar)">{stripes}</g>'
      f'<rect x="3" y="3" width="254" height="28" rx="14" fill="none" stroke="{INK}" stroke-width="5"/>', "0 0 260 34")
write("spinner_hub",
      f'<circle cx="50" cy="50" r="44" fill="#5e636e" stroke="{INK}" stroke-width="6"/>'
      f'<circle cx="50" cy="50" r="22" fill="#8c93a0" stroke="{INK}" stroke-width="5"/>'
      '<circle cx="50" cy="50" r="7" fill="#e4def2"/>')

# Kill zone: a hazard band across the bottom of the view.
band = "".join(f'<path d="M{x} 112L{x + 40} 28H{x + 80}L{x + 40} 112Z" fill="{INK}"/>' for x in range(-40, 1240, 80))
write("killzone_band",
      '<rect x="0" y="24" width="1200" height="96" fill="#f6c945"/>'
      f'<svg x="0" y="24" width="1200" height="96" viewBox="0 24 1200 96">{band}</svg>'
      f'<rect x="0" y="14" width="1200" height="18" fill="#4b4f58" stroke="{INK}" stroke-width="5"/>'
      '<path d="M0 18H1200" stroke="#8c93a0" stroke-width="3"/>', "0 0 1200 120")

cells = "".join(f'<rect x="{12 + 19 * i}" y="{12 + 10 * r}" width="19" height="10" fill="{INK if (i + r) % 2 == 0 else "#fff"}"/>'
                for i in range(4) for r in range(2))
write("finish_block",
      f'<rect x="5" y="5" width="90" height="90" rx="10" fill="#c9c2dc" stroke="{INK}" stroke-width="6"/>'
      + cells +
      f'<rect x="12" y="12" width="76" height="20" fill="none" stroke="{INK}" stroke-width="3"/>'
      '<path d="M18 48H82M18 64H60M18 80H74" stroke="#9d94b5" stroke-width="5" stroke-linecap="round"/>')
