in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D _MainTex;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec3 normal = normalize(fragNormal);
    float light = 0.45 + 0.55 * max(dot(normal, normalize(vec3(0.4, 0.9, 0.3))), 0.0);
    vec4 texel = texture(_MainTex, fragTexCoord);
    finalColor = vec4(texel.rgb * fragColor.rgb * _Color.rgb * light, texel.a * fragColor.a * _Color.a);
}
