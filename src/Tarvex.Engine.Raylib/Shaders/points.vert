#version 330 core
// GPU overlay points and lines: world position through model, view and projection, pulled a little towards the
// camera so they win over the surface they lie on.
layout(location = 0) in vec3 aPosition;
layout(location = 2) in vec4 aColor;
// Instanced lines: the point of this copy; aPosition is then a world-space offset from it.
layout(location = 8) in vec3 aInstance;
uniform int uInstanced;
uniform mat4 uModel;
uniform mat4 uView;
uniform mat4 uProj;
uniform vec4 uColor;
uniform int uUseColors;
uniform float uPointSize;
uniform float uDepthBias;
out vec4 vColor;
void main()
{
    vColor = uUseColors != 0 ? uColor * aColor : uColor;
    vec4 world = uInstanced != 0 ? uModel * vec4(aInstance, 1.0) + vec4(aPosition, 0.0) : uModel * vec4(aPosition, 1.0);
    vec4 clip = uProj * (uView * world);
    clip.z -= uDepthBias * clip.w;
    gl_Position = clip;
    gl_PointSize = uPointSize;
}
