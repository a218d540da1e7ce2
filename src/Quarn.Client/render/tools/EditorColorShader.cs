using Quarn.Engine.Assets;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// "Editor/Color": one colour, no depth test, drawn over everything, for authoring overlays. The client
/// carries it itself so its drawing tools work without any bundle loaded.
/// </summary>
internal static class EditorColorShader
{
    private const string Description = """
        {
          "name": "Editor/Color",
          "queue": "Overlay",
          "properties": [ { "name": "_Color", "type": "color", "default": [1, 1, 1, 1] } ],
          "levels": [
            { "lod": 0, "tags": { "RenderType": "Transparent" },
              "passes": [ { "name": "COLOR", "cull": "off", "depthTest": "always", "depthWrite": false,
                "blend": ["srcalpha", "oneminussrcalpha", "one", "oneminussrcalpha"],
                "vertex": "#version 330\nlayout(location = 0) in vec3 inPosition;\nuniform mat4 _ObjectToWorld;\nuniform mat4 _MatrixVP;\nvoid main()\n{\n    gl_Position = _MatrixVP * (_ObjectToWorld * vec4(inPosition, 1.0));\n}\n",
                "fragment": "#version 330\n// The colour alone: the tools' vertices carry black, which must not darken it.\nuniform vec4 _Color;\nout vec4 fragColor;\nvoid main()\n{\n    fragColor = _Color;\n}\n" } ] }
          ]
        }
        """;

    /// <summary>A fresh instance of the shader, or null (with the reader's report logged) should the description be broken.</summary>
    public static Shader? Read() => ShaderReader.Read(Description, "Editor/Color");
}
