// Solid and checker paint in UV space: pass 0 replaces with _Color, pass 1 blends _Color by its alpha,
// pass 2 paints a checker of _Color and _Color2 (CHECKER_FINE: eight cells a side instead of four).
shader Tarvex/UvPaint
queue 2000
keywords CHECKER_FINE
property _Color color 1 1 1 1
property _Color2 color 0 0 0 1
property _Opacity float 1
property _Coord float 0
pass Replace
blend off
ztest off
zwrite off
cull off
pass Alpha
blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
ztest off
zwrite off
cull off
pass Checker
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
in vec2 vUv;
uniform vec4 _Color;
uniform vec4 _Color2;
uniform float _Opacity;
out vec4 fragColor;
void main()
{
#if PASS_INDEX == 2
#ifdef CHECKER_FINE
    float cells = 8.0;
#else
    float cells = 4.0;
#endif
    ivec2 c = ivec2(floor(vUv * cells));
    fragColor = ((c.x + c.y) & 1) == 0 ? _Color : _Color2;
#else
    fragColor = vec4(_Color.rgb, _Color.a * _Opacity);
#endif
}
