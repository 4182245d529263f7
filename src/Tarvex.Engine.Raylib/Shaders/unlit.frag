#version 330 core
// Colour x texture, optionally x vertex colour; no lighting.
in vec3 vWorldPos;
in vec3 vNormal;
in vec3 vViewNormal;
in vec4 vColor;
in vec2 vUv;
in vec4 vTangent;
in vec4 vUv3;

uniform vec4 uColor;
uniform sampler2D uMainTex;
uniform int uUseVertexColor;

out vec4 fragColor;

void main()
{
    vec4 c = uColor * texture(uMainTex, vUv);
    if (uUseVertexColor != 0) c *= vColor;
    fragColor = c;
}
