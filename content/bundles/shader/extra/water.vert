#version 330
// The water's vertices, moved by one Gerstner wave when WATER_VERTEX_DISPLACEMENT_ON: the points
// circle forward and up, so crests sharpen and troughs flatten, and the normal follows the slope.
layout(location = 0) in vec3 inPosition;
layout(location = 2) in vec3 inNormal;

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixV;
uniform mat4 _MatrixVP;
uniform vec4 _Time;
uniform float _WaveAmplitude;
uniform float _WaveLength;
uniform float _WaveSpeed;

out vec3 vWorldPos;
out vec3 vNormal;
out vec4 vScreen;
out float vEyeDepth;

void main()
{
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
    vec3 normal = inNormal * mat3(_WorldToObject);
#ifdef WATER_VERTEX_DISPLACEMENT_ON
    float k = 6.2831853 / max(_WaveLength, 0.001);
    vec2 dir = normalize(vec2(1.0, 0.6));
    float phase = k * dot(dir, world.xz) - _WaveSpeed * _Time.y;
    float a = _WaveAmplitude;
    world.xz += dir * (0.5 * a * cos(phase));
    world.y += a * sin(phase);
    float slope = k * a * cos(phase);
    normal = vec3(-dir.x * slope, 1.0, -dir.y * slope);
#endif
    vWorldPos = world.xyz;
    vNormal = normal;
    vEyeDepth = -(_MatrixV * world).z;
    gl_Position = _MatrixVP * world;
    vScreen = gl_Position;
}
