#version 330 core
// Pushes each vertex outwards along its normal by a width in pixels, measured on screen.
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;

uniform mat4 uModel;
uniform mat4 uView;
uniform mat4 uProj;
uniform mat4 uNormalMatrix;
uniform vec2 uViewportSize;
uniform float uWidth;

void main()
{
    vec4 clip = uProj * (uView * (uModel * vec4(aPosition, 1.0)));
    vec3 n = mat3(uView) * (mat3(uNormalMatrix) * aNormal);
    vec2 dir = (uProj * vec4(n, 0.0)).xy;
    float len = length(dir);
    if (len > 1e-8) clip.xy += dir / len * (2.0 * uWidth / uViewportSize) * clip.w;
    gl_Position = clip;
}
