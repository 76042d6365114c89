#!/usr/bin/env python3
"""Writes the unit art that is built from parts: the side markings, the per-type accents, the
shadow bar, the cannon and every unit type's card icon (body, accent, face and weapon together).
Run from the repository root; it reads content/units.json and content/unit_looks.json."""
import json
import os
import re

ART = "content/art"
INK = "#2b2340"


def write(name, body, view="0 0 100 100"):
    with open(os.path.join(ART, name + ".svg"), "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="{view}">{body}</svg>\n')


def inner(name):
    text = open(os.path.join(ART, name + ".svg")).read()
    view = re.search(r'viewBox="([^"]+)"', text).group(1)
    content = re.sub(r"^<svg[^>]*>", "", text.strip())
    content = re.sub(r"</svg>$", "", content)
    return view, content


def nested(name, x, y, w, h, extra=""):
    view, content = inner(name)
    return f'<svg x="{x}" y="{y}" width="{w}" height="{h}" viewBox="{view}"{extra}>{content}</svg>'


# Side markings: the player's squad wears a solid light inner rim and a round badge, the enemy's a
# dark dashed rim and two war-paint slashes, so the sides differ in shape as well as colour. The
# badge and the slashes sit at the lower left, away from the hand at the right.
write("mark_player",
      '<rect x="13" y="13" width="74" height="74" rx="10" fill="none" stroke="#fff" stroke-opacity="0.7" stroke-width="6"/>'
      '<circle cx="22" cy="78" r="11" fill="#fff" stroke="' + INK + '" stroke-width="5"/>')
write("mark_enemy",
      '<rect x="13" y="13" width="74" height="74" rx="10" fill="none" stroke="' + INK + '" stroke-opacity="0.75" stroke-width="6" stroke-dasharray="10 7"/>'
      '<path d="M10 66L30 86M20 60L36 76" stroke="' + INK + '" stroke-width="8" stroke-linecap="round"/>')
# A unit's body: its own colour shows where health has drained (the fill paints the rest).
write("body_cube_empty", '<rect x="4" y="4" width="92" height="92" rx="16" fill="#4a4463"/>')
# Each side's drained body (content/unit_looks.json "drainedBody"): a deep shade of the side's own
# colour, so a badly hurt cube still reads as its side; the enemy's is hatched like its war paint,
# so the sides differ by more than hue there too.
DRAINED = {"player": "#1c3a63", "enemy": "#551a12"}
write("body_cube_drained_player", f'<rect x="4" y="4" width="92" height="92" rx="16" fill="{DRAINED["player"]}"/>')
write("body_cube_drained_enemy",
      '<defs><clipPath id="c"><rect x="4" y="4" width="92" height="92" rx="16"/></clipPath></defs>'
      f'<rect x="4" y="4" width="92" height="92" rx="16" fill="{DRAINED["enemy"]}"/>'
      '<path clip-path="url(#c)" d="M-10 30L30 -10M-10 60L60 -10M-10 90L90 -10M10 100L100 10M40 100L100 40M70 100L100 70" '
      'stroke="#7a2e20" stroke-width="7"/>')
write("bar", '<rect x="0" y="0" width="10" height="100" fill="#fff"/>', "0 0 10 100")

# Accents sit on the top of the cube, above the face.
ACCENTS = {
    "knight": '<path d="M16 30V20Q50 2 84 20V30Z" fill="#b8c2cc" stroke="' + INK + '" stroke-width="4" stroke-linejoin="round"/><rect x="46" y="6" width="8" height="24" fill="#8d99a6"/>',
    "spearman": '<rect x="6" y="18" width="88" height="10" rx="4" fill="#3fae5a" stroke="' + INK + '" stroke-width="3"/><path d="M88 22L98 34M88 22L97 12" stroke="#3fae5a" stroke-width="6" stroke-linecap="round"/>',
    "slinger": '<path d="M14 28Q50 0 86 28Z" fill="#a86b3c" stroke="' + INK + '" stroke-width="4" stroke-linejoin="round"/><circle cx="50" cy="12" r="5" fill="#e8c07a"/>',
    "brute": '<rect x="8" y="16" width="84" height="12" rx="3" fill="#4b4f58" stroke="' + INK + '" stroke-width="3"/><path d="M20 16L26 4L32 16M44 16L50 2L56 16M68 16L74 4L80 16" fill="#cfd5dc" stroke="' + INK + '" stroke-width="3" stroke-linejoin="round"/>',
    "ninja": '<rect x="6" y="16" width="88" height="13" rx="3" fill="#22222e"/><path d="M14 22L2 10M14 24L2 34" stroke="#d8343f" stroke-width="6" stroke-linecap="round"/>',
    "archer": '<path d="M12 30Q30 4 88 24L84 30Z" fill="#2f7d4a" stroke="' + INK + '" stroke-width="3" stroke-linejoin="round"/><path d="M70 22Q86 0 96 4Q88 14 74 26Z" fill="#f2d36b" stroke="' + INK + '" stroke-width="3"/>',
    "lancer": '<path d="M36 24Q40 -2 70 4Q58 10 62 24Z" fill="#d8343f" stroke="' + INK + '" stroke-width="3" stroke-linejoin="round"/><rect x="30" y="22" width="40" height="8" rx="3" fill="#b8c2cc" stroke="' + INK + '" stroke-width="3"/>',
    "duelist": '<ellipse cx="46" cy="24" rx="36" ry="9" fill="#7b3fb0" stroke="' + INK + '" stroke-width="3"/><path d="M64 20Q84 -4 98 4Q86 8 70 24Z" fill="#fff" stroke="' + INK + '" stroke-width="3"/>',
    "sleeper": '<path d="M10 30Q30 0 88 10L74 30Z" fill="#4062c8" stroke="' + INK + '" stroke-width="3" stroke-linejoin="round"/><path d="M30 22L40 12M50 26L62 10" stroke="#fff" stroke-width="4" stroke-linecap="round"/><circle cx="90" cy="12" r="8" fill="#fff" stroke="' + INK + '" stroke-width="3"/>',
    "rockhopper": '<path d="M24 28L30 6L38 22L46 2L54 22L62 6L70 28Z" fill="#6fae3c" stroke="' + INK + '" stroke-width="3" stroke-linejoin="round"/>',
    "champion": '<path d="M24 30L20 8L36 18L50 4L64 18L80 8L76 30Z" fill="#f2c230" stroke="' + INK + '" stroke-width="4" stroke-linejoin="round"/><circle cx="50" cy="20" r="4" fill="#d8343f"/>',
    "starmaster": '<rect x="6" y="16" width="88" height="13" rx="4" fill="#5b2fa0" stroke="' + INK + '" stroke-width="3"/><path d="M30 17L32 21L36 22L32 24L30 28L28 24L24 22L28 21ZM70 17L72 21L76 22L72 24L70 28L68 24L64 22L68 21Z" fill="#ffe066"/>',
}
for unit, art in ACCENTS.items():
    write("accent_" + unit, art)

write("projectile_arrow",
      '<path d="M50 4L60 22H54V84L62 96H38L46 84V22H40Z" fill="#c9a26a" stroke="' + INK + '" stroke-width="3" stroke-linejoin="round"/>'
      '<path d="M50 4L60 22H40Z" fill="#aab4bf" stroke="' + INK + '" stroke-width="3" stroke-linejoin="round"/>')

# The cannon seen from above: a wooden carriage and a barrel pointing up (74 × 100 units).
write("cannon",
      '<rect x="8" y="52" width="58" height="40" rx="10" fill="#a86b3c" stroke="' + INK + '" stroke-width="4"/>'
      '<circle cx="14" cy="78" r="9" fill="#6b4424" stroke="' + INK + '" stroke-width="3"/><circle cx="60" cy="78" r="9" fill="#6b4424" stroke="' + INK + '" stroke-width="3"/>'
      '<path d="M22 70V16Q22 6 37 6Q52 6 52 16V70Z" fill="#4b4f58" stroke="' + INK + '" stroke-width="4" stroke-linejoin="round"/>'
      '<rect x="18" y="4" width="38" height="10" rx="4" fill="#5e636e" stroke="' + INK + '" stroke-width="4"/>'
      '<path d="M30 24V60" stroke="#7d8591" stroke-width="4" stroke-linecap="round"/>', "0 0 74 100")
write("cannon_shadow",
      '<rect x="8" y="52" width="58" height="40" rx="10" fill="#000" fill-opacity="0.28"/>'
      '<path d="M22 70V16Q22 6 37 6Q52 6 52 16V70Z" fill="#000" fill-opacity="0.28"/>', "0 0 74 100")

# Card icons: the cube in the player's colour with its depth, accent and face, and the weapon held
# big at its right, so each type reads at a glance.
units = json.load(open("content/units.json"))["units"]
looks = json.load(open("content/unit_looks.json"))
player = looks["sides"]["player"]
for u in units:
    face = "face_" + re.sub(r"(?<!^)([A-Z])", r"_\1", u["facialExpression"]).lower()
    weapon = u["weaponSprite"]
    body = (
        f'<rect x="4" y="24" width="70" height="70" rx="12" fill="{player["shadow"]}" stroke="{INK}" stroke-width="4"/>'
        f'<rect x="4" y="12" width="70" height="70" rx="12" fill="{player["body"]}" stroke="{INK}" stroke-width="4"/>'
        + nested("mark_player", 4, 12, 70, 70)
        + nested(face, 4, 16, 70, 70)
        + nested("accent_" + u["cardID"], 4, 12, 70, 70)
        + '<g transform="rotate(10 76 72)">' + nested(weapon, 52, 8, 48, 72) + '</g>'
        + '<circle cx="76" cy="72" r="8" fill="#fff" stroke="' + INK + '" stroke-width="4"/>'
    )
    write("unit_" + u["cardID"], body)
print("unit art written")
