#version 330 core
in vec4 vColor;
uniform int uRound;
out vec4 fragColor;
void main()
{
    if (uRound != 0 && length(gl_PointCoord - vec2(0.5)) > 0.5) discard;
    fragColor = vColor;
}
