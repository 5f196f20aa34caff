in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
in mat4 instanceTransform;
in vec4 _Color;        // per instance: the material's colour
in float _BoneBase;    // per instance: 1 + this instance's first joint matrix in _BonePalette; 0: _BoneMatrices

uniform mat4 _MatrixVP;
uniform mat4 _BoneMatrices[128];
uniform int _SkinBones;
// The frame's joint matrices, four texels (rows of the engine's matrix, read as columns) each.
uniform sampler2D _BonePalette;

out vec4 fragTint;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorldPosition;

mat4 jointMatrix(int joint)
{
    if (_BoneBase < 0.5)
        return _BoneMatrices[joint];
    int texel = (int(_BoneBase + 0.5) - 1 + joint) * 4;
    int width = textureSize(_BonePalette, 0).x;
    ivec2 at = ivec2(texel % width, texel / width);
    return mat4(texelFetch(_BonePalette, at, 0), texelFetch(_BonePalette, at + ivec2(1, 0), 0),
                texelFetch(_BonePalette, at + ivec2(2, 0), 0), texelFetch(_BonePalette, at + ivec2(3, 0), 0));
}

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
            skin += jointMatrix(int(vertexBoneIds[k])) * weight;
            total += weight;
        }
        if (total > 0.0)
        {
            skin /= total;
            position = skin * position;
            normal = mat3(skin) * normal;
        }
    }
    fragTint = _Color;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = mat3(instanceTransform) * normal;
    vec4 world = instanceTransform * position;
    fragWorldPosition = world.xyz;
    gl_Position = _MatrixVP * world;
}
