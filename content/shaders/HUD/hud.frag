in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _TextureSampleAdd;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(_MainTex, fragTexCoord);
#ifdef _TEXT
    texel = vec4(1.0, 1.0, 1.0, texel.a) + vec4(_TextureSampleAdd.rgb, 0.0);
    texel.rgb = min(texel.rgb, vec3(1.0));
#endif
    finalColor = texel * fragColor;
    if (finalColor.a <= 0.003)
        discard;
}
