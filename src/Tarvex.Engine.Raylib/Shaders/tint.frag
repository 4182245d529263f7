#version 330 core
// Texel-for-texel copy with nearest sampling, times a tint; the tint alone without a source; optionally premultiplied.
uniform sampler2D uSource;
uniform int uHasSource;
uniform vec2 uSourceSize;
uniform vec2 uDestSize;
uniform vec4 uTint;
uniform int uPremultiply;

out vec4 fragColor;

void main()
{
    vec4 c = uTint;
    if (uHasSource != 0)
    {
        ivec2 p = ivec2(min(floor(gl_FragCoord.xy * uSourceSize / uDestSize), uSourceSize - 1.0));
        c *= texelFetch(uSource, p, 0);
    }
    if (uPremultiply != 0) c.rgb *= c.a;
    fragColor = c;
}
