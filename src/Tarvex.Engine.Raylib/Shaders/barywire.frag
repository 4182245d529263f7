#version 330 core
// Triangle edges from per-corner texture coordinates (0,0), (1,0), (0,1): the distance to the nearest edge in
// pixels: covered up to _WireThickness pixels from each edge, with a _WireSmoothness pixel soft edge.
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
    fragColor = vec4(uColor.rgb, uColor.a * a);
}
