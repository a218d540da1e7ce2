/*
 * Serves as a sample asset with public fields of several kinds, three of them with non-empty
 * defaults or an empty list.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Tests.Assets;

public sealed class PaletteDesc : ScriptableAsset
{
    public string title = "none";
    public int count = 7;
    public List<Color> colors = [];
    public Texture2D? icon;
    public Vector3 offset;
}
