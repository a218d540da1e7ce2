#version 330
// One glyph quad per instance, placed by its matrix; _Data2 is the number's alpha.
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec2 inUV;
#ifdef INSTANCING
layout(location = 6) in mat4 _InstanceMatrix;
#endif

uniform mat4 _ObjectToWorld;
uniform mat4 _MatrixVP;
uniform vec4 _ST[1023];
uniform float _Data2[1023];

out vec2 vUV;
out float vAlpha;

void main()
{
#ifdef INSTANCING
    mat4 m = _InstanceMatrix;
    int id = gl_InstanceID;
#else
    mat4 m = _ObjectToWorld;
    int id = 0;
#endif
    vec4 st = _ST[id];
    gl_Position = _MatrixVP * (m * vec4(inPosition, 1.0));
    vUV = st.zw + inUV * st.xy;
    vAlpha = _Data2[id];
}
