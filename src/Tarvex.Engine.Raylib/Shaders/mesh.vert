#version 330 core
// Shared vertex stage of the mesh programs. Matrices arrive as column-vector GL matrices.
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 3) in vec4 aUv0;
layout(location = 4) in vec4 aTangent;
layout(location = 5) in vec4 aUv3;

uniform mat4 uModel;
uniform mat4 uView;
uniform mat4 uProj;
uniform mat4 uNormalMatrix;
uniform vec4 uMainST;

out vec3 vWorldPos;
out vec3 vNormal;
out vec3 vViewNormal;
out vec4 vColor;
out vec2 vUv;
out vec4 vTangent;
out vec4 vUv3;

void main()
{
    vec4 world = uModel * vec4(aPosition, 1.0);
    vWorldPos = world.xyz;
    vNormal = mat3(uNormalMatrix) * aNormal;
    vViewNormal = mat3(uView) * vNormal;
    vTangent = vec4(mat3(uModel) * aTangent.xyz, aTangent.w);
    vColor = aColor;
    vUv = aUv0.xy * uMainST.xy + uMainST.zw;
    vUv3 = aUv3;
    gl_Position = uProj * (uView * world);
}
