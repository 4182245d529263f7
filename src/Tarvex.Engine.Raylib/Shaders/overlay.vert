#version 330 core
// Overlay primitives arrive already in clip space (expanded to pixel widths on the CPU).
layout(location = 0) in vec4 aClip;
layout(location = 2) in vec4 aColor;
out vec4 vColor;
void main() { vColor = aColor; gl_Position = aClip; }
