// Paint passes: one pass per blend mode, each writing its whole result from _Buffer.
shader Hidden/Tintova/Decal
queue 2000
keywords TIV_LINE TIV_QUAD TIV_BATCH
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
property _In3D float 1
property _Position vector 0 0 0 0
property _EndPosition vector 0 0 0 0
property _Position2 vector 0 0 0 0
property _EndPosition2 vector 0 0 0 0
property _Matrix matrix
property _Direction vector 0 0 1 0
property _Hardness float 1
property _TileTexture texture white
property _TileMatrix matrix
property _TileOpacity float 1
property _TileTransition float 4
property _Wrapping float 1
property _Texture texture white
property _Shape texture white
property _ShapeChannel vector 0 0 0 1
property _NormalFront vector -0.01 100 0 0
property _NormalBack vector 1.01 -100 0 0
property _Batch vectorarray
property _BatchCount float 0
property _BatchTextured float 1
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
out vec3 vWorld;
out vec3 vNormal;
#if defined(TIV_BATCH)
// The batched decals whose spheres, widened by the largest triangle, hold this vertex: a triangle's texels can only
// be reached by the decals of its provoking vertex.
uniform vec4 _Batch[64 * 15];
uniform float _BatchCount;
flat out uvec2 vBatchMask;
#endif
void main()
{
    vUv = tv_Uv(tv_Coord).xy;
    vWorld = (tv_Model * vec4(aPosition, 1.0)).xyz;
    vNormal = mat3(tv_Model) * aNormal;
    gl_Position = tv_ObjectToClip(aPosition);
#if defined(TIV_BATCH)
    vBatchMask = uvec2(0u);
    int count = int(_BatchCount);
    for (int i = 0; i < count; i++)
    {
        int o = i * 15;
        vec4 s = _Batch[o + 13];
        vec3 e = vWorld - s.xyz;
        bool near = dot(e, e) <= s.w;
#if !defined(TIV_LINE) && !defined(TIV_QUAD)
        // A point decal: its box in command space, widened per axis by the largest triangle.
        if (near)
        {
            vec3 q = (mat4(_Batch[o], _Batch[o + 1], _Batch[o + 2], _Batch[o + 3]) * vec4(vWorld, 1.0)).xyz - _Batch[o + 4].xyz;
            near = all(lessThanEqual(abs(q), _Batch[o + 14].xyz));
        }
#endif
        if (near)
        {
            if (i < 32) vBatchMask.x |= 1u << uint(i);
            else vBatchMask.y |= 1u << uint(i - 32);
        }
    }
#endif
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

uniform float _In3D;
uniform vec4 _Position;
uniform vec4 _EndPosition;
uniform vec4 _Position2;
uniform vec4 _EndPosition2;
uniform mat4 _Matrix;
uniform vec4 _Direction;
uniform vec4 _Color;
uniform float _Opacity;
uniform float _Hardness;
uniform sampler2D _TileTexture;
uniform mat4 _TileMatrix;
uniform float _TileOpacity;
in vec2 vUv;
in vec3 vWorld;
in vec3 vNormal;
vec3 tivSegment(vec3 p, vec3 a, vec3 b)
{
    vec3 ab = b - a;
    float l = dot(ab, ab);
    float t = l > 0.0 ? clamp(dot(p - a, ab) / l, 0.0, 1.0) : 0.0;
    return a + ab * t;
}
vec3 tivTriangle(vec3 p, vec3 a, vec3 b, vec3 c)
{
    vec3 n = cross(b - a, c - a);
    float l = dot(n, n);
    if (l > 0.0)
    {
        vec3 q = p - n * (dot(p - a, n) / l);
        vec3 c0 = cross(b - a, q - a), c1 = cross(c - b, q - b), c2 = cross(a - c, q - c);
        if (dot(c0, n) >= 0.0 && dot(c1, n) >= 0.0 && dot(c2, n) >= 0.0) return q;
    }
    vec3 s0 = tivSegment(p, a, b), s1 = tivSegment(p, b, c), s2 = tivSegment(p, c, a);
    vec3 best = s0;
    if (dot(p - s1, p - s1) < dot(p - best, p - best)) best = s1;
    if (dot(p - s2, p - s2) < dot(p - best, p - best)) best = s2;
    return best;
}
// The texel's position in command space, relative to the nearest point of the command's shape.
vec3 tivLocal()
{
    vec3 w = _In3D > 0.5 ? vWorld : vec3(vUv, 0.0);
    vec3 p = (_Matrix * vec4(w, 1.0)).xyz;
#if defined(TIV_LINE)
    return p - tivSegment(p, _Position.xyz, _EndPosition.xyz);
#elif defined(TIV_QUAD)
    vec3 a = tivTriangle(p, _Position.xyz, _EndPosition.xyz, _EndPosition2.xyz);
    vec3 b = tivTriangle(p, _Position.xyz, _EndPosition2.xyz, _Position2.xyz);
    return dot(p - a, p - a) <= dot(p - b, p - b) ? p - a : p - b;
#else
    return p - _Position.xyz;
#endif
}
vec4 tivTile()
{
    vec4 t = texture(_TileTexture, (_TileMatrix * vec4(vWorld, 1.0)).xy);
    return mix(vec4(1.0), t, _TileOpacity);
}

uniform float _Wrapping;
uniform sampler2D _Texture;
uniform sampler2D _Shape;
uniform vec4 _ShapeChannel;
uniform vec4 _NormalFront;
uniform vec4 _NormalBack;
float tivCut(float d, vec4 c) { return c.y == 0.0 ? step(c.x, d) : clamp((d - c.x) * c.y, 0.0, 1.0); }
#if defined(TIV_BATCH)
// Up to TIV_BATCH_SIZE decals of one kind drawn in order in one pass, 15 vectors each: the command-space matrix
// (4 columns), the four location points, the direction, the colour, (opacity, hardness, wrapping, 0), the two
// normal cuts, a world sphere (squared radius) holding the decal's volume widened by the largest triangle and the
// command-space box half-sizes widened by it, which the vertex stage tests. A texel goes through the decals of its triangle's mask in order, rounded to 8 bits between
// decals as a stored texel would be.
#define TIV_BATCH_SIZE 64
uniform vec4 _Batch[TIV_BATCH_SIZE * 15];
uniform float _BatchCount;
// 0 when the decals have no stamp texture (white): none is read.
uniform float _BatchTextured;
flat in uvec2 vBatchMask;
vec3 tivLocalAt(vec3 w, int o)
{
    mat4 m = mat4(_Batch[o], _Batch[o + 1], _Batch[o + 2], _Batch[o + 3]);
    vec3 p = (m * vec4(w, 1.0)).xyz;
#if defined(TIV_LINE)
    return p - tivSegment(p, _Batch[o + 4].xyz, _Batch[o + 5].xyz);
#elif defined(TIV_QUAD)
    vec3 a = tivTriangle(p, _Batch[o + 4].xyz, _Batch[o + 5].xyz, _Batch[o + 7].xyz);
    vec3 b = tivTriangle(p, _Batch[o + 4].xyz, _Batch[o + 7].xyz, _Batch[o + 6].xyz);
    return dot(p - a, p - a) <= dot(p - b, p - b) ? p - a : p - b;
#else
    return p - _Batch[o + 4].xyz;
#endif
}
void main()
{
    vec4 R = tivBuffer(gl_FragCoord.xy);
    float mask = dot(texture(_LocalMaskTexture, vUv), _LocalMaskChannel);
    vec3 n = normalize(vNormal);
    vec4 tile = tivTile();
    // The set bits lowest first: every texel of a triangle makes the same trips.
    uvec2 left = vBatchMask;
    while (left.x != 0u || left.y != 0u)
    {
        bool high = left.x == 0u;
        uint word = high ? left.y : left.x;
        uint low = word & (~word + 1u);
        if (high) left.y ^= low; else left.x ^= low;
        // The bit's index from the exponent of its (exact) float value.
        int o = (((floatBitsToInt(float(low)) >> 23) - 127) + (high ? 32 : 0)) * 15;
        vec3 q = tivLocalAt(vWorld, o);
        vec4 v = _Batch[o + 10];
        float k = 0.0;
        vec2 st = q.xy * 0.5 + 0.5;
        if (abs(q.x) <= 1.0 && abs(q.y) <= 1.0 && abs(q.z) <= 1.0)
        {
            // Without a shape (a uniform test) no texture is read.
            float shape = 1.0;
            if (_ShapeChannel != vec4(0.0)) shape = dot(texture(_Shape, st), _ShapeChannel) * 0.5 + 0.5;
            k = shape * clamp((1.0 - abs(q.z) / v.z) * v.y, 0.0, 1.0);
        }
        float d = dot(n, -_Batch[o + 8].xyz);
        k *= v.x * tivCut(d, _Batch[o + 11]) * tivCut(d, _Batch[o + 12]);
        k *= mask;
        if (k > 0.0)
        {
            vec4 P = _Batch[o + 9] * (_BatchTextured != 0.0 ? texture(_Texture, st) : vec4(1.0)) * tile;
            R = floor(tivBlend(R, P, min(k, 1.0), vUv) * 255.0 + 0.5) / 255.0;
        }
    }
    fragColor = R;
}
#else
void main()
{
    vec3 q = tivLocal();
    float k = 0.0;
    vec2 st = q.xy * 0.5 + 0.5;
    if (abs(q.x) <= 1.0 && abs(q.y) <= 1.0 && abs(q.z) <= 1.0)
    {
        float shape = dot(texture(_Shape, st), _ShapeChannel) * 0.5 + 0.5;
        if (_ShapeChannel == vec4(0.0)) shape = 1.0;
        k = shape * clamp((1.0 - abs(q.z) / _Wrapping) * _Hardness, 0.0, 1.0);
    }
    float d = dot(normalize(vNormal), -_Direction.xyz);
    k *= _Opacity * tivCut(d, _NormalFront) * tivCut(d, _NormalBack);
    vec4 P = _Color * texture(_Texture, st) * tivTile();
    tivWrite(P, k, vUv);
}
#endif
