#version 330 core
// Samples the matcap by the view-space normal (x right, y up), tinted by colour, texture and vertex colour.
in vec3 vWorldPos;
in vec3 vNormal;
in vec3 vViewNormal;
in vec4 vColor;
in vec2 vUv;
in vec4 vTangent;
in vec4 vUv3;

uniform vec4 uColor;
uniform sampler2D uMainTex;
uniform sampler2D uMatCap;
uniform int uUseVertexColor;
uniform int uTwoSided;
uniform mat4 uView;

out vec4 fragColor;

void main()
{
    vec3 n = vViewNormal;
    if (dot(n, n) < 1e-12) n = mat3(uView) * cross(dFdx(vWorldPos), dFdy(vWorldPos));
    n = normalize(n);
    if (uTwoSided != 0 && !gl_FrontFacing) n = -n;
    vec4 albedo = uColor * texture(uMainTex, vUv);
    if (uUseVertexColor != 0) albedo *= vColor;
    vec3 cap = texture(uMatCap, n.xy * 0.49 + 0.5).rgb;
    fragColor = vec4(cap * albedo.rgb, albedo.a);
}
