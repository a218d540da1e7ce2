using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Quarn.Engine.Core;

namespace vrok_grass;

public sealed partial class VrokOcTree
{
    /// <summary>Deepest node nesting a tree text may have; a real tree is a few dozen levels at most.</summary>
    private const int MaxXmlDepth = 64;

    /// <summary>
    /// The tree as XML text: element <c>tree</c> (<c>Id_count</c>, <c>has_element</c>) holding the root
    /// <c>node</c> (<c>i</c> slot, <c>s</c> size, <c>c</c> "x,y,z" centre), each node holding one <c>obj</c> per
    /// instance, one <c>hig</c> per thinned-out instance and then its child nodes in slot order.
    /// </summary>
    public string SaveToXml()
    {
        var tree = new XElement("tree",
            new XAttribute("Id_count", IdCount.ToString(CultureInfo.InvariantCulture)),
            new XAttribute("has_element", root is null ? "False" : "True"));
        if (root is not null) tree.Add(NodeToXml(root, 0));
        return new XDocument(tree).ToString();
    }

    private static XElement NodeToXml(VrokOcTreeNode node, int slot)
    {
        var c = CultureInfo.InvariantCulture;
        var e = new XElement("node",
            new XAttribute("i", slot.ToString(c)),
            new XAttribute("s", node.size.ToString(c)),
            new XAttribute("c", string.Join(",", node.center.x.ToString(c), node.center.y.ToString(c), node.center.z.ToString(c))));
        foreach (var o in node.objs)
        {
            var oe = new XElement("obj");
            o.SaveToXML(oe);
            e.Add(oe);
        }
        foreach (var o in node.objsheight)
        {
            var he = new XElement("hig");
            o.SaveToXML(he);
            e.Add(he);
        }
        for (int i = 0; i < node.childs.Length; i++)
            if (node.childs[i] is { } child) e.Add(NodeToXml(child, i));
        return e;
    }

    /// <summary>
    /// Replaces the tree by the one <paramref name="xml"/> holds. Numbers are read in the invariant form.
    /// A document with a document type declaration is refused before anything it names is looked at, so
    /// no entity is ever expanded or fetched. Nothing changes unless the whole document reads.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a grass tree; the message says where and why.</exception>
    public void LoadFromXML(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            throw new InvalidDataException("grass tree XML: " + ex.Message, ex);
        }

        var tree = doc.Root;
        if (tree is null || tree.Name.LocalName != "tree")
            throw new InvalidDataException($"grass tree XML: the document element is <{tree?.Name.LocalName}>, not <tree>");
        int idCount = ParseInt(Required(tree, "Id_count"), tree, "Id_count");
        VrokOcTreeNode? newRoot = null;
        if ((string?)tree.Attribute("has_element") == "True" && tree.Element("node") is { } rootElement)
            newRoot = NodeFromXml(rootElement, 1);

        IdCount = idCount;
        root = newRoot;
    }

    /// <summary>The node an element describes, or null for one of size 0 (which is skipped with everything in it).</summary>
    private static VrokOcTreeNode? NodeFromXml(XElement e, int depth)
    {
        if (depth > MaxXmlDepth) throw Bad(e, $"nodes nested deeper than {MaxXmlDepth} levels");
        int size = ParseInt(Required(e, "s"), e, "s");
        if (size == 0) return null;
        var parts = Required(e, "c").Split(',');
        if (parts.Length != 3) throw Bad(e, $"c=\"{e.Attribute("c")!.Value}\" is not three numbers x,y,z");
        var center = new IntVector3(ParseInt(parts[0], e, "c"), ParseInt(parts[1], e, "c"), ParseInt(parts[2], e, "c"));
        var node = new VrokOcTreeNode(center, size);
        if (e.Attribute("i") is { } own) ParseInt(own.Value, e, "i");

        foreach (var ce in e.Elements("node"))
        {
            var child = NodeFromXml(ce, depth + 1);
            if (child is null) continue;
            int slot = ParseInt(Required(ce, "i"), ce, "i");
            if ((uint)slot >= (uint)node.childs.Length) throw Bad(ce, $"i=\"{slot}\" is not a slot 0 to 7");
            // Two children in one slot would lose one of them without a word.
            if (node.childs[slot] is not null) throw Bad(ce, $"a second node in slot {slot}");
            node.childs[slot] = child;
        }
        foreach (var oe in e.Elements("obj")) node.objs.Add(ObjFromXml(oe));
        foreach (var he in e.Elements("hig")) node.objsheight.Add(ObjFromXml(he));
        return node;
    }

    private static VrokOcTreeObj ObjFromXml(XElement e)
    {
        if (e.Attribute("data") is { } data)
            return new VrokOcTreeObj(VrokOcTreeObj.FromData(ParseFloats(data.Value, 8, e, "data")));
        if (e.Attribute("mat") is { } mat)
            return new VrokOcTreeObj(VrokOcTreeObj.FromLegacy(ParseFloats(mat.Value, 12, e, "mat")));
        throw Bad(e, "neither data nor mat");
    }

    private static float[] ParseFloats(string text, int expected, XElement e, string attribute)
    {
        var parts = text.Split(',');
        if (parts.Length != expected) throw Bad(e, $"{attribute} has {parts.Length} numbers, not {expected}");
        var values = new float[expected];
        for (int i = 0; i < expected; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                throw Bad(e, $"{attribute} number {i + 1} \"{parts[i]}\" is not a finite number");
        }
        return values;
    }

    private static int ParseInt(string text, XElement e, string attribute) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw Bad(e, $"{attribute}: \"{text}\" is not a whole number");

    private static string Required(XElement e, string attribute) =>
        e.Attribute(attribute)?.Value ?? throw Bad(e, $"attribute {attribute} is missing");

    private static InvalidDataException Bad(XElement e, string why)
    {
        var line = ((IXmlLineInfo)e).HasLineInfo() ? $" (line {((IXmlLineInfo)e).LineNumber})" : "";
        return new InvalidDataException($"grass tree XML: <{e.Name.LocalName}>{line}: {why}");
    }
}
