#version 330
// Grass blades, usually drawn as instanced copies. A blade's mesh stands on y = 0: its base stays put
// and everything above it is moved, the more the higher, so blades sway and bend from the root.
// Sway: a sine wave travelling across the field along the wind direction (_WindData.xy in the
// world's xz plane, z strength, w speed). Bending: each of the first _RoleCount roles in
// _RolesPosition (xyz position, w radius) pushes the blades within its radius (plus their height)
// outward and down. The baked ground colour is looked up at the blade's root through
// _WorldPosToBakedMapMatrix.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
layout(location = 2) in vec3 inNormal;
#ifdef INSTANCING
layout(location = 6) in mat4 _InstanceMatrix;
#endif

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _Time;
uniform vec4 _WindData;
uniform mat4 _WorldPosToBakedMapMatrix;
uniform float _RoleCount;
uniform vec4 _RolesPosition[10];
uniform float _BendStrength;

out vec2 vUV;
out vec2 vBakedUV;
out vec3 vNormal;
out float vHeight;

void main()
{
#ifdef INSTANCING
    mat4 model = _InstanceMatrix;
#else
    mat4 model = _ObjectToWorld;
#endif
    vec3 root = (model * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    vec3 world = (model * vec4(inPosition, 1.0)).xyz;
    float height = max(world.y - root.y, 0.0);
    float bendable = height * height;

    vec2 windDir = _WindData.xy;
    float phase = dot(root.xz, windDir) * 0.5 - _Time.y * _WindData.w * 6.2831853;
    float sway = (sin(phase) * 0.5 + 0.5) * _WindData.z;
    world.xz += windDir * sway * bendable;

    int roles = int(clamp(_RoleCount, 0.0, 10.0));
    for (int i = 0; i < roles; i++)
    {
        vec4 role = _RolesPosition[i];
        vec2 away = world.xz - role.xz;
        float dist = length(away);
        float reach = role.w + height;
        if (dist >= reach || reach <= 0.0) continue;
        float push = (1.0 - dist / reach) * _BendStrength;
        vec2 dir = dist > 1e-4 ? away / dist : vec2(1.0, 0.0);
        world.xz += dir * push * bendable;
        world.y -= push * height * 0.5;
    }

    vBakedUV = (_WorldPosToBakedMapMatrix * vec4(root, 1.0)).xy;
    vUV = inUV;
    vNormal = normalize(mat3(model) * inNormal);
    vHeight = clamp(height, 0.0, 1.0);
    gl_Position = _MatrixVP * vec4(world, 1.0);
}
