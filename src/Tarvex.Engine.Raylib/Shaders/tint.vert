#version 330 core
// Full-target quad of tinted copies: UV 0 spans the target.
layout(location = 3) in vec4 aUv0;

void main()
{
    gl_Position = vec4(aUv0.xy * 2.0 - 1.0, 0.0, 1.0);
}
