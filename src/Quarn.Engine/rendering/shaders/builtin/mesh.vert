#version 330
// The vertex half of the lit shaders: world position, world normal and both sets of texture
// coordinates for the fragment half. Matrices arrive transposed (see the engine's matrix
// convention), so a column-vector product here is the engine's row-vector product.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
layout(location = 2) in vec3 inNormal;
layout(location = 5) in vec2 inUV2;
#ifdef INSTANCING
layout(location = 6) in mat4 _InstanceMatrix;
#endif

uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixVP;
uniform vec4 _LightmapST;

out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUV;
out vec2 vLightmapUV;

void main()
{
#ifdef INSTANCING
    vec4 world = _InstanceMatrix * vec4(inPosition, 1.0);
    vNormal = transpose(inverse(mat3(_InstanceMatrix))) * inNormal;
#else
    vec4 world = _ObjectToWorld * vec4(inPosition, 1.0);
    // Normals go with the inverse transpose; the uniform is the inverse already transposed, so the
    // product from the left undoes that transpose.
    vNormal = inNormal * mat3(_WorldToObject);
#endif
    vWorldPos = world.xyz;
    vUV = inUV;
    vLightmapUV = inUV2 * _LightmapST.xy + _LightmapST.zw;
    gl_Position = _MatrixVP * world;
}
