in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(_MainTex, fragTexCoord);
#ifdef _TEXT
    texel = vec4(1.0, 1.0, 1.0, texel.a);
#endif
    finalColor = texel * fragColor * _Color;
    if (finalColor.a <= 0.003)
        discard;
}
