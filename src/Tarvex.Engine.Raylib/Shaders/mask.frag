#version 330 core
// Mask display drawn over the shaded mesh: uv3.x is the mask (1 = free); masked parts are darkened.
in vec3 vWorldPos;
in vec3 vNormal;
in vec3 vViewNormal;
in vec4 vColor;
in vec2 vUv;
in vec4 vTangent;
in vec4 vUv3;

uniform vec4 uMaskColor;
uniform float uStrength;

out vec4 fragColor;

void main()
{
    float masked = 1.0 - clamp(vUv3.x, 0.0, 1.0);
    fragColor = vec4(uMaskColor.rgb, uMaskColor.a * masked * uStrength);
}
