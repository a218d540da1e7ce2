using System.Globalization;
using System.Text;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;

namespace Quarn.Client.Tests.Render;

/// <summary>A headless world (running-game mode) with the client's state reset and the log captured.</summary>
public abstract class RenderTest : ClientStateTest
{
    protected RenderTest() => Host = new HeadlessHost(0.01);

    protected HeadlessHost Host { get; }

    protected override void OnDispose() => Host.Dispose();

    /// <summary>An enabled camera on its own object; tagged as the main camera when asked.</summary>
    protected static Camera MakeCamera(string name, bool main = false)
    {
        var go = new GameObject(name);
        if (main) go.tag = "MainCamera";
        return go.AddComponent<Camera>();
    }

    /// <summary>What a recorded command does, in words: kind, property name or keyword, value.</summary>
    protected static string Describe(CommandOp op)
    {
        var inv = CultureInfo.InvariantCulture;
        string prop = Quarn.Engine.Assets.Shader.PropertyName(op.PropertyId);
        var v = op.Value.Vector;
        return op.Kind switch
        {
            CommandOpKind.EnableKeyword => "+" + op.Keyword,
            CommandOpKind.DisableKeyword => "-" + op.Keyword,
            CommandOpKind.SetGlobalInt => $"{prop}={op.Value.Int.ToString(inv)}",
            CommandOpKind.SetGlobalVector or CommandOpKind.SetGlobalColor =>
                string.Create(inv, $"{prop}=({v.X:0.###},{v.Y:0.###},{v.Z:0.###},{v.W:0.###})"),
            CommandOpKind.SetGlobalTexture => $"{prop}={op.Value.Texture?.name ?? "none"}",
            _ => op.Kind.ToString(),
        };
    }

    /// <summary>
    /// The lists attached to a camera: "before NAME{op; op} | after NAME{op}" with every list at each
    /// point in order; "-" for a point without lists.
    /// </summary>
    protected static string Attached(Camera camera)
    {
        string At(CameraPoint p)
        {
            var lists = camera.GetCommandLists(p);
            if (lists.Count == 0) return "-";
            var sb = new StringBuilder();
            foreach (var l in lists)
            {
                if (sb.Length > 0) sb.Append(", ");
                sb.Append(l.name).Append('{').Append(string.Join("; ", l.Operations.Select(Describe))).Append('}');
            }
            return sb.ToString();
        }
        return $"before {At(CameraPoint.BeforeOpaque)} | after {At(CameraPoint.AfterImageEffects)}";
    }
}
