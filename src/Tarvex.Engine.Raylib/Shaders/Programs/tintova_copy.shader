// Copies the texels a mesh covers in UV space from _Buffer (the swap copy of a paint command).
shader Hidden/Tintova/Copy
queue 2000
property _Buffer texture black
property _BufferSize vector 1 1 0 0
property _Coord float 0
pass Copy
blend off
ztest off
zwrite off
cull off
@vertex
void main()
{
    gl_Position = tv_ObjectToClip(aPosition);
}
@fragment
uniform sampler2D _Buffer;
uniform vec4 _BufferSize;
out vec4 fragColor;
void main()
{
    fragColor = texture(_Buffer, gl_FragCoord.xy / _BufferSize.xy);
}
