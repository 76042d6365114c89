// The WebGL painter's shaders: one vertex shader, and fragment shaders for pictures from the atlas,
// for anything from the atlas, and for anything with a picture's own texture.

export const VS = `#version 300 es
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
export const FS = (own, pictures) => `#version 300 es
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
