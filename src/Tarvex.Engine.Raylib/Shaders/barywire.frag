#version 330 core
// Triangle edges from per-corner texture coordinates (0,0), (1,0), (0,1): the distance to the nearest edge in
// pixels: covered up to _WireThickness pixels from each edge, with a _WireSmoothness pixel soft edge. Triangles only a
// few pixels across fade their lines towards a fifth of the colour's alpha, so a dense mesh shows its shading through
// the wires instead of a solid fill.
in vec2 vUv;
uniform vec4 uColor;
uniform float uThickness;
uniform float uSmoothness;
out vec4 fragColor;
void main()
{
    vec3 bary = vec3(vUv.x, vUv.y, 1.0 - vUv.x - vUv.y);
    vec3 w = fwidth(bary);
    vec3 px = bary / max(w, vec3(1e-6));
    float d = min(px.x, min(px.y, px.z));
    float width = max(uThickness, 0.0);
    float a = 1.0 - smoothstep(width, width + max(uSmoothness, 1e-3), d);
    if (a <= 0.0) discard;
    // The triangle's smallest height in pixels against the room its lines take.
    float height = 1.0 / max(max(w.x, w.y), max(w.z, 1e-6));
    float room = 5.0 * (width + max(uSmoothness, 0.0)) + 1.0;
    a *= mix(0.2, 1.0, clamp((height - 2.0) / room, 0.0, 1.0));
    fragColor = vec4(uColor.rgb, uColor.a * a);
}
