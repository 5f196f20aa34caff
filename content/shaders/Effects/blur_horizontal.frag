in vec2 fragTexCoord;

uniform sampler2D _MainTex;
uniform float _DownSampleValue;

out vec4 finalColor;

const float weights[4] = float[](0.324, 0.232, 0.0855, 0.0205);

void main()
{
    vec2 stepSize = vec2(1.0, 0.0) * _DownSampleValue / vec2(textureSize(_MainTex, 0));
    vec4 sum = texture(_MainTex, fragTexCoord) * weights[0];
    for (int i = 1; i < 4; i++)
    {
        sum += texture(_MainTex, fragTexCoord + stepSize * float(i)) * weights[i];
        sum += texture(_MainTex, fragTexCoord - stepSize * float(i)) * weights[i];
    }
    finalColor = sum;
}
