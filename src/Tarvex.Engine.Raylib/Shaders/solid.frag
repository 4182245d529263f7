#version 330 core
// One flat colour (wireframe lines, outlines).
uniform vec4 uColor;
out vec4 fragColor;
void main() { fragColor = uColor; }
