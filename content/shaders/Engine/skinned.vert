in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
in mat4 instanceTransform;

uniform mat4 _MatrixVP;
uniform mat4 _BoneMatrices[128];
uniform int _SkinBones;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorldPosition;

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
    if (_SkinBones > 0)
    {
        mat4 skin = mat4(0.0);
        float total = 0.0;
        for (int k = 0; k < 4; k++)
        {
            if (k >= _SkinBones)
                break;
            float weight = vertexBoneWeights[k];
            skin += _BoneMatrices[int(vertexBoneIds[k])] * weight;
            total += weight;
        }
        if (total > 0.0)
        {
            skin /= total;
            position = skin * position;
            normal = mat3(skin) * normal;
        }
    }
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = mat3(instanceTransform) * normal;
    vec4 world = instanceTransform * position;
    fragWorldPosition = world.xyz;
    gl_Position = _MatrixVP * world;
}
