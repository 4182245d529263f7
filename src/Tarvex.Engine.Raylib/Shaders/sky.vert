#version 330 core
// A quad covering the viewport at the far plane; the world direction of each corner comes from the inverse view-projection.
layout(location = 0) in vec3 aPosition;
uniform mat4 uInvViewProj;
uniform vec3 uCameraPos;
out vec3 vDir;
void main()
{
    vec4 far = uInvViewProj * vec4(aPosition.xy, 1.0, 1.0);
    vDir = far.xyz / far.w - uCameraPos;
    gl_Position = vec4(aPosition.xy, 1.0, 1.0);
}
