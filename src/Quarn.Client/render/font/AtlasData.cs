using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>
/// The glyph atlas of the floating numbers: every glyph of every glyph set (a set is a "type"), with
/// the extra advances after a glyph and after a header icon. <see cref="Init"/> builds the map from set
/// and glyph id to glyph and each glyph's measures. Glyph ids: 0-9 the digits, 11 plus, 12 minus, any
/// other id an icon shown as the number's header.
/// </summary>
public sealed class AtlasData : ScriptableAsset
{
    /// <summary>One glyph: which set and id, its sprite, and an optional custom width and offsets.</summary>
    public sealed class AtlaData
    {
        public int type;
        public int id;
        public string name = "";
        public bool customWidthEnable;
        public int CustomWidth;
        public int OffsetX;
        public int OffsetY;
        public Sprite? sprite;

        // Worked out by Init.
        public float u, v, w, h;
        /// <summary>Width that counts for centring.</summary>
        public float fw;
        /// <summary>Advance after the glyph.</summary>
        public float cx;
        /// <summary>Vertical offset.</summary>
        public float cy;
        public float pixelWidth, pixelHeight;

        /// <summary>The sprite's rectangle in texture coordinates: minimum corner and size over the texture's size.</summary>
        public void Cmp()
        {
            var tex = sprite?.texture;
            if (sprite is null || tex is null || tex.width == 0 || tex.height == 0)
            {
                u = v = w = h = 0;
                return;
            }
            var r = sprite.rect;
            u = r.x / tex.width;
            v = r.y / tex.height;
            w = r.width / tex.width;
            h = r.height / tex.height;
        }
    }

    public int fontDelta = -5;
    public int icomDelta = -15;
    public List<AtlaData> atlas = [];

    /// <summary>Set → glyph id → glyph; built by <see cref="Init"/>.</summary>
    [NonSerializedRecord]
    public Dictionary<int, Dictionary<int, AtlaData>> mapping = [];

    /// <summary>Measures every glyph and maps the sets; of two glyphs with one set and id the first wins.</summary>
    public void Init()
    {
        mapping.Clear();
        foreach (var g in atlas)
        {
            var rect = g.sprite?.rect ?? default;
            g.pixelWidth = rect.width;
            g.pixelHeight = rect.height;
            if (g.customWidthEnable)
            {
                g.fw = g.CustomWidth;
                g.cx = g.OffsetX;
                g.cy = g.OffsetY;
            }
            else
            {
                g.fw = g.cx = rect.width;
                g.cy = rect.height;
            }
            g.Cmp();
            if (!mapping.TryGetValue(g.type, out var set)) mapping[g.type] = set = [];
            set.TryAdd(g.id, g);
        }
    }
}
