in vec3 vertexPosition;
in vec2 vertexTexCoord;
in mat4 instanceTransform;
in vec4 _Color;

uniform mat4 _MatrixV;
uniform mat4 _MatrixVP;

out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    // The view matrix's first two rows are the camera's right and up in world space.
    vec3 right = vec3(_MatrixV[0][0], _MatrixV[1][0], _MatrixV[2][0]);
    vec3 up = vec3(_MatrixV[0][1], _MatrixV[1][1], _MatrixV[2][1]);
    vec3 centre = instanceTransform[3].xyz;
    float size = length(instanceTransform[0].xyz);
    vec3 world = centre + (right * vertexPosition.x + up * vertexPosition.y) * size;
    fragTexCoord = vertexTexCoord;
    fragColor = _Color;
    gl_Position = _MatrixVP * vec4(world, 1.0);
}
