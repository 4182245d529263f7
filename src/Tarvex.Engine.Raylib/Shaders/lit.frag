#version 330 core
// Albedo colour x texture x optional vertex colour, optional normal map, Blinn-Phong with a metallic tint,
// up to eight lights (directional, point and spot, falling off to 0 at their range) plus a sky/ground ambient.
in vec3 vWorldPos;
in vec3 vNormal;
in vec3 vViewNormal;
in vec4 vColor;
in vec2 vUv;
in vec4 vTangent;
in vec4 vUv3;

uniform vec4 uColor;
uniform sampler2D uMainTex;
uniform sampler2D uBumpMap;
uniform int uUseVertexColor;
uniform int uHasBump;
uniform float uBumpScale;
uniform float uMetallic;
uniform float uSmoothness;
uniform vec4 uEmission;
uniform int uTwoSided;
uniform vec3 uCameraPos;
uniform int uLightCount;
uniform vec4 uLightPos[8];
uniform vec4 uLightDir[8];
uniform vec4 uLightColor[8];
uniform vec3 uAmbientSky;
uniform vec3 uAmbientGround;

out vec4 fragColor;

void main()
{
    vec4 albedo = uColor * texture(uMainTex, vUv);
    if (uUseVertexColor != 0) albedo *= vColor;
    vec3 n = vNormal;
    if (dot(n, n) < 1e-12) n = cross(dFdx(vWorldPos), dFdy(vWorldPos));
    n = normalize(n);
    if (uTwoSided != 0 && !gl_FrontFacing) n = -n;
    if (uHasBump != 0 && dot(vTangent.xyz, vTangent.xyz) > 1e-12)
    {
        vec3 t = normalize(vTangent.xyz - n * dot(n, vTangent.xyz));
        vec3 b = cross(n, t) * (vTangent.w < 0.0 ? -1.0 : 1.0);
        vec3 tn = texture(uBumpMap, vUv).xyz * 2.0 - 1.0;
        tn.xy *= uBumpScale;
        n = normalize(t * tn.x + b * tn.y + n * tn.z);
    }
    vec3 v = normalize(uCameraPos - vWorldPos);
    float metallic = clamp(uMetallic, 0.0, 1.0);
    vec3 diffuseColor = albedo.rgb * (1.0 - metallic);
    vec3 specColor = mix(vec3(0.04), albedo.rgb, metallic);
    float shininess = exp2(10.0 * clamp(uSmoothness, 0.0, 1.0) + 1.0);
    float norm = (shininess + 8.0) / 25.13274;

    vec3 color = albedo.rgb * mix(uAmbientGround, uAmbientSky, n.y * 0.5 + 0.5);
    for (int i = 0; i < uLightCount; i++)
    {
        vec3 l;
        float atten = 1.0;
        if (uLightPos[i].w == 1.0) l = -uLightDir[i].xyz;
        else
        {
            vec3 toLight = uLightPos[i].xyz - vWorldPos;
            float d = length(toLight);
            float range = uLightColor[i].w;
            if (d >= range || d < 1e-6) continue;
            l = toLight / d;
            float x = d / range;
            atten = (1.0 - x * x) * (1.0 - x * x);
            float coneCos = uLightDir[i].w;
            if (coneCos > -1.0)
            {
                float edge = coneCos + (1.0 - coneCos) * 0.1;
                float t = clamp((dot(-l, uLightDir[i].xyz) - coneCos) / max(edge - coneCos, 1e-4), 0.0, 1.0);
                atten *= t * t * (3.0 - 2.0 * t);
            }
        }
        float ndl = max(dot(n, l), 0.0);
        if (ndl <= 0.0 || atten <= 0.0) continue;
        vec3 h = normalize(l + v);
        float spec = norm * pow(max(dot(n, h), 0.0), shininess);
        color += uLightColor[i].rgb * atten * ndl * (diffuseColor + specColor * spec);
    }
    color += uEmission.rgb;
    fragColor = vec4(color, albedo.a);
}
