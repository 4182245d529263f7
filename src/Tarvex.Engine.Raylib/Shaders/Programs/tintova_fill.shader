// Paint passes: one pass per blend mode, each writing its whole result from _Buffer.
shader Hidden/Tintova/Fill
queue 2000
property _Buffer texture black
property _BufferSize vector 1 1 0 0
property _Channels vector 1 1 1 1
property _Color color 1 1 1 1
property _Opacity float 1
property _Coord float 0
property _Kernel float 1
property _ReplaceTexture texture white
property _ReplaceTextureSize vector 1 1 0 0
property _ReplaceColor color 1 1 1 1
property _LocalMaskTexture texture white
property _LocalMaskChannel vector 1 0 0 0
property _Texture texture white
property _Minimum float 0
pass AlphaBlend
blend off
ztest off
zwrite off
cull off
pass AlphaBlendInverse
blend off
ztest off
zwrite off
cull off
pass Premultiplied
blend off
ztest off
zwrite off
cull off
pass Additive
blend off
ztest off
zwrite off
cull off
pass AdditiveSoft
blend off
ztest off
zwrite off
cull off
pass Subtractive
blend off
ztest off
zwrite off
cull off
pass SubtractiveSoft
blend off
ztest off
zwrite off
cull off
pass Replace
blend off
ztest off
zwrite off
cull off
pass ReplaceOriginal
blend off
ztest off
zwrite off
cull off
pass ReplaceCustom
blend off
ztest off
zwrite off
cull off
pass MultiplyInverseRGB
blend off
ztest off
zwrite off
cull off
pass Blur
blend off
ztest off
zwrite off
cull off
pass NormalBlend
blend off
ztest off
zwrite off
cull off
pass NormalReplace
blend off
ztest off
zwrite off
cull off
pass Flow
blend off
ztest off
zwrite off
cull off
@vertex
out vec2 vUv;
void main()
{
    vUv = tv_Uv(tv_Coord).xy;
    gl_Position = tv_ObjectToClip(aPosition);
}
@fragment

uniform sampler2D _Buffer;
uniform vec4 _BufferSize;
uniform vec4 _Channels;
uniform float _Kernel;
uniform sampler2D _ReplaceTexture;
uniform vec4 _ReplaceColor;
uniform sampler2D _LocalMaskTexture;
uniform vec4 _LocalMaskChannel;
out vec4 fragColor;
vec4 tivBuffer(vec2 px) { return texture(_Buffer, px / _BufferSize.xy); }
vec3 tivUnpack(vec3 n) { return n * 2.0 - 1.0; }
vec3 tivPack(vec3 n) { return normalize(n) * 0.5 + 0.5; }
// Blends paint colour P with coverage k over the buffer texel B by the pass's mode.
vec4 tivBlend(vec4 B, vec4 P, float k, vec2 uv)
{
    vec4 R = B;
#if PASS_INDEX == 0
    float a = k * P.a;
    float oa = a + B.a * (1.0 - a);
    R = vec4(oa > 0.0 ? (P.rgb * a + B.rgb * B.a * (1.0 - a)) / oa : B.rgb, oa);
#elif PASS_INDEX == 1
    float a = k * P.a;
    float oa = B.a + a * (1.0 - B.a);
    R = vec4(oa > 0.0 ? (B.rgb * B.a + P.rgb * a * (1.0 - B.a)) / oa : B.rgb, oa);
#elif PASS_INDEX == 2
    R = P * k + B * (1.0 - P.a * k);
#elif PASS_INDEX == 3
    R = B + P * k;
#elif PASS_INDEX == 4
    R = B + P * k * (1.0 - B);
#elif PASS_INDEX == 5
    R = B - P * k;
#elif PASS_INDEX == 6
    R = B - P * k * B;
#elif PASS_INDEX == 7
    R = mix(B, P, k);
#elif PASS_INDEX == 8 || PASS_INDEX == 9
    R = mix(B, texture(_ReplaceTexture, uv) * _ReplaceColor, k);
#elif PASS_INDEX == 10
    R = vec4(B.rgb * (1.0 - P.rgb * k), B.a);
#elif PASS_INDEX == 11
    vec2 px = gl_FragCoord.xy;
    vec4 sum = vec4(0.0);
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            sum += tivBuffer(px + vec2(x, y) * _Kernel);
    R = mix(B, sum / 9.0, k);
#elif PASS_INDEX == 12
    R = vec4(tivPack(mix(tivUnpack(B.rgb), tivUnpack(P.rgb), k * P.a)), mix(B.a, P.a, k * P.a));
#elif PASS_INDEX == 13
    R = vec4(tivPack(mix(tivUnpack(B.rgb), tivUnpack(P.rgb), k)), mix(B.a, P.a, k));
#elif PASS_INDEX == 14
    vec4 step = vec4(_Kernel * k);
    R = B + clamp(P - B, -step, step);
#endif
    R = clamp(R, 0.0, 1.0);
    return mix(B, R, _Channels);
}
void tivWrite(vec4 P, float k, vec2 uv)
{
    vec4 B = tivBuffer(gl_FragCoord.xy);
    k *= dot(texture(_LocalMaskTexture, uv), _LocalMaskChannel);
    if (!(k > 0.0)) { fragColor = B; return; }
    fragColor = tivBlend(B, P, min(k, 1.0), uv);
}

uniform sampler2D _Texture;
uniform vec4 _Color;
uniform float _Opacity;
uniform float _Minimum;
in vec2 vUv;
void main()
{
    vec4 t = texture(_Texture, vUv);
    if (t.a < _Minimum) { fragColor = tivBuffer(gl_FragCoord.xy); return; }
    tivWrite(t * _Color, _Opacity, vUv);
}
