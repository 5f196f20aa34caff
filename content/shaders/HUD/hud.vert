in vec3 vertexPosition;      // a unit quad centred on 0 (the outline mesh: five of them)
in vec2 vertexTexCoord;
in vec4 vertexColor;         // red 0 marks an outline quad
in vec4 _Color;
in vec4 _UV;                 // x, y, width, height in the texture
in vec4 _PivotAndSizeScaleAdjust;
in vec4 _Position;
in vec4 _Rotation;           // quaternion
in vec4 _ScaleAndUVRotation; // scale x, y, z; UV rotation in degrees
#ifdef _TWEEN
in vec4 _TweenEndPosition;
in vec4 _TweenEndScale;
in vec4 _TweenEndColor;
in vec4 _TweenEndTime;
#endif
#ifdef _IMAGE
in vec4 _VertexClip;
in vec4 _UVClip;
#endif
#ifdef _TEXT
in vec4 _OutlineColor;
#endif

uniform mat4 _HUDVPMatrix;
uniform vec4 _Time;

out vec2 fragTexCoord;
out vec4 fragColor;

vec3 rotate(vec4 q, vec3 v)
{
    return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v);
}

void main()
{
    vec3 local = vertexPosition;
    vec2 uv = vertexTexCoord;
#ifdef _IMAGE
    local.xy = local.xy * _VertexClip.zw + _VertexClip.xy;
    uv = vec2(_UVClip.x >= 0.0 ? uv.x * _UVClip.z + _UVClip.x : 1.0 - (1.0 - uv.x) * _UVClip.z,
              _UVClip.y >= 0.0 ? uv.y * _UVClip.w + _UVClip.y : 1.0 - (1.0 - uv.y) * _UVClip.w);
#endif
    if (_ScaleAndUVRotation.w != 0.0)
        uv = vec2(uv.y, 1.0 - uv.x);
    fragTexCoord = _UV.xy + uv * _UV.zw;

    vec3 position = _Position.xyz;
    vec3 scale = _ScaleAndUVRotation.xyz;
    vec4 color = _Color;
#ifdef _TWEEN
    float now = _Time.y;
    position = mix(position, _TweenEndPosition.xyz, clamp(1.0 - (_TweenEndTime.x - now), 0.0, 1.0));
    scale = mix(scale, _TweenEndScale.xyz, clamp(1.0 - (_TweenEndTime.y - now), 0.0, 1.0));
    color = mix(color, _TweenEndColor, clamp(1.0 - (_TweenEndTime.z - now), 0.0, 1.0));
#endif
#ifdef _TEXT
    if (vertexColor.r < 0.5)
        color = vec4(_OutlineColor.rgb, _OutlineColor.a * color.a);
#endif
    fragColor = color;

    vec2 size = _PivotAndSizeScaleAdjust.zw;
    vec3 placed = vec3((local.xy + _PivotAndSizeScaleAdjust.xy) * size, local.z) * scale;
    gl_Position = _HUDVPMatrix * vec4(rotate(_Rotation, placed) + position, 1.0);
}
