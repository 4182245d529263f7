#version 330 core
// The sky kinds: 0 solid tint, 1 height gradient times tint, 2 atmosphere (zenith, horizon, ground), 3 latitude-longitude picture times tint.
in vec3 vDir;
uniform int uKind;
uniform vec4 uTint;
uniform vec4 uTop;
uniform vec4 uBottom;
uniform float uExponent;
uniform vec3 uZenith;
uniform vec3 uHorizon;
uniform vec3 uGround;
uniform float uExposure;
uniform float uRotation;
uniform sampler2D uMainTex;
out vec4 fragColor;
const float PI = 3.14159265;
void main()
{
    vec3 d = normalize(vDir);
    vec3 c;
    if (uKind == 1)
    {
        float t = pow(clamp(d.y * 0.5 + 0.5, 0.0, 1.0), max(uExponent, 0.01));
        c = mix(uBottom.rgb, uTop.rgb, t) * uTint.rgb;
    }
    else if (uKind == 2)
    {
        c = d.y >= 0.0 ? mix(uHorizon, uZenith, sqrt(d.y)) : mix(uHorizon, uGround, clamp(-d.y * 6.0, 0.0, 1.0));
        c *= uExposure;
    }
    else if (uKind == 3)
    {
        float u = (atan(d.x, d.z) - radians(uRotation)) / (2.0 * PI) + 0.5;
        u = u - floor(u);
        float v = asin(clamp(d.y, -1.0, 1.0)) / PI + 0.5;
        float h = float(textureSize(uMainTex, 0).y);
        v = clamp(v, 0.5 / h, 1.0 - 0.5 / h);
        // Level 0 only: the longitude seam would otherwise pick the smallest mip.
        c = textureLod(uMainTex, vec2(u, v), 0.0).rgb * uTint.rgb * uExposure;
    }
    else c = uTint.rgb;
    fragColor = vec4(c, 1.0);
}
