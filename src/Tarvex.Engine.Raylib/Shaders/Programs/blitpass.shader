// Blits of a texture into a render texture: pass 0 copies, pass 1 swaps red and green above v = 0.5
// (a visible second pass), pass 2 multiplies by _Color.
shader Tarvex/BlitPass
queue 2000
property _MainTex texture white
property _Color color 1 1 1 1
pass Copy
blend off
ztest off
zwrite off
cull off
pass SwapUpper
blend off
ztest off
zwrite off
cull off
pass Tint
blend off
ztest off
zwrite off
cull off
@vertex
out vec2 vUv;
void main()
{
    vUv = aUv0.xy;
    gl_Position = tv_ObjectToClip(aPosition);
}
@fragment
in vec2 vUv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 fragColor;
void main()
{
    vec4 c = texture(_MainTex, vUv);
#if PASS_INDEX == 1
    if (vUv.y > 0.5) c = c.grba;
#elif PASS_INDEX == 2
    c *= _Color;
#endif
    fragColor = c;
}
