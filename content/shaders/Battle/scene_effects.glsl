// Scene effects shared by the battle shaders: day and night with the light circle around the player and
// up to ten scene lights, and the two-layer exponential height fog. Every value is a global one set by
// the scene effects; fragment sources list this file before their own.

uniform vec4 _Time;
uniform vec4 _WorldSpaceCameraPos;

#if defined(_HALVO_DAY_TO_NIGHT) || defined(_HALVO_NIGHT)
uniform float _EndCircleRadius;
uniform float _CircleRadiusEndTime;
uniform float _CircleRadiusSpeed;
uniform float _RangeDistance;
uniform vec4 _CharacterPos;
uniform vec4 _NightColor;
uniform vec4 _MainPlayerLightColor;
uniform float _LightPosArrayLength;
uniform vec4 _LightPosArray[10];
uniform vec4 _LightColorArray[10];
#endif

#ifdef _EXPONENTIAL_HEIGHT_FOG
uniform vec4 _ExponentialFogParameters;
uniform vec4 _ExponentialFogParameters2;
uniform vec4 _ExponentialFogParameters3;
uniform vec4 _ExponentialFogColorParameter;
uniform mat4 _WorldToSceneRootMatrix;
uniform sampler2D _ExponentialFogTexture;
uniform sampler2D _ExponentialFogNightTexture;
#endif

#if defined(_HALVO_DAY_TO_NIGHT) || defined(_HALVO_NIGHT)
// 1 inside a circle of radius r around c (x, z), falling to 0 across the transition band.
float circleLight(vec3 worldPosition, vec2 c, float r)
{
    float d = distance(worldPosition.xz, c);
    return 1.0 - smoothstep(r, r + max(_RangeDistance, 0.001), d);
}
#endif

vec3 applyDayNight(vec3 day, vec3 worldPosition)
{
#if defined(_HALVO_DAY_TO_NIGHT) || defined(_HALVO_NIGHT)
    vec3 night = day * _NightColor.rgb;
    // The player's own light, and the scene's lights, each a tinted circle in the night.
    float player = circleLight(worldPosition, _CharacterPos.xz, _CharacterPos.w);
    vec3 lit = mix(night, day * (vec3(1.0) + _MainPlayerLightColor.rgb), player * _MainPlayerLightColor.a);
    int count = int(min(_LightPosArrayLength, 10.0));
    for (int i = 0; i < count; i++)
    {
        float light = circleLight(worldPosition, _LightPosArray[i].xz, _LightPosArray[i].w);
        lit = mix(lit, day * (vec3(1.0) + _LightColorArray[i].rgb), light * _LightColorArray[i].a);
    }
#ifdef _HALVO_DAY_TO_NIGHT
    // Day inside the circle around the player, which grows or shrinks towards its end radius.
    float remaining = _CircleRadiusEndTime < 0.0 ? 0.0 : max(_CircleRadiusEndTime - _Time.y, 0.0);
    float radius = max(_EndCircleRadius - remaining * _CircleRadiusSpeed, 0.0);
    float inside = circleLight(worldPosition, _CharacterPos.xz, radius);
    return mix(lit, day, inside);
#else
    return lit;
#endif
#else
    return day;
#endif
}

#ifdef _EXPONENTIAL_HEIGHT_FOG
// The fog a ray through one layer gathers: its density at the camera's height times the integral of
// 2^(-falloff × height) along the ray, per unit of length.
float layerFog(float collapsed, float falloff, float cameraHeight, float rayHeight)
{
    float atCamera = collapsed * exp2(-falloff * cameraHeight);
    float exponent = max(-127.0, falloff * rayHeight);
    float integral = abs(exponent) > 0.01 ? (1.0 - exp2(-exponent)) / exponent : 0.6931472 - 0.2402265 * exponent;
    return atCamera * integral;
}
#endif

vec3 applyHeightFog(vec3 color, vec3 worldPosition)
{
#ifdef _EXPONENTIAL_HEIGHT_FOG
    vec3 ray = worldPosition - _WorldSpaceCameraPos.xyz;
    float rayLength = length(ray);
    float cutoff = _ExponentialFogParameters3.w;
    if (cutoff > 0.0 && rayLength > cutoff)
        return color;
    float cameraHeight = min(_WorldSpaceCameraPos.y, _ExponentialFogParameters.z);
    float density = layerFog(_ExponentialFogParameters.x, _ExponentialFogParameters.y, cameraHeight, ray.y)
                  + layerFog(_ExponentialFogParameters2.x, _ExponentialFogParameters2.y, cameraHeight, ray.y);
    // The control texture over the coverage plane (10 × 10 units in its own space) scales the density.
    vec2 planeUv = (_WorldToSceneRootMatrix * vec4(worldPosition, 1.0)).xz / 10.0 + 0.5;
#ifdef _HALVO_NIGHT
    density *= texture(_ExponentialFogNightTexture, planeUv).r;
#else
    density *= texture(_ExponentialFogTexture, planeUv).r;
#endif
    float through = max(rayLength - _ExponentialFogParameters.w, 0.0);
    float clear = max(clamp(exp2(-density * through), 0.0, 1.0), _ExponentialFogColorParameter.w);
    return mix(_ExponentialFogColorParameter.rgb, color, clear);
#else
    return color;
#endif
}
