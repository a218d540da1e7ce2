/*
 * Tests the "grass-tree" command, which turns a plain instance list or an existing tree file into
 * tree XML, and then the tree packed in the sample map. Each test runs under German number
 * formatting, so any number written or read with the current culture would show up as a wrong
 * comma. Written trees are checked twice: as XML, for the exact text of the attributes, and
 * through VrokOcTree, for what a reader makes of them. An "obj" element is loaded into a node's
 * objs and a "hig" element, an instance thinned out, into its objsheight.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Quarn.BundleTool;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using vrok_grass;

namespace Quarn.Tools.Tests;

/// <summary>"grass-tree" through the command line, under a decimal-comma culture, and the sample map's tree.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class GrassTreeTests : IDisposable
{
    private readonly BuiltContent _built;
    private readonly TempFolder _t = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to "de-DE".
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public GrassTreeTests(BuiltContent built)
    {
        _built = built;
        // In this culture 1.5 is formatted as "1,5", which would split one number into two in the
        // comma-separated data.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
    }

    public void Dispose()
    {
        // The culture belongs to the running thread, so it is put back for whatever runs there
        // next.
        CultureInfo.CurrentCulture = _culture;
        _t.Dispose();
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void AnInstanceListBecomesTheTreeTextWithDotsAndEightNumbersAnInstance()
    {
        // A row has either three numbers, a position, or five, with a turn in degrees and a scale
        // after it. The text also mixes in a comment, a blank line, both kinds of line ending and
        // uneven spaces.
        var input = _t.WriteText("grass.txt", "# a comment, then a blank line\n\n1.5 0 2.25 90 1.25\r\n-7.75 0.5 -3\n  10 0 -4   45 0.5  \n");
        var (code, stdout, stderr) = Run("grass-tree", input, _t["out/tree.xml"]);
        Assert.True(code == 0, stderr);
        Assert.Contains("3 instance(s)", stdout);

        var text = File.ReadAllText(_t["out/tree.xml"]);
        var doc = XDocument.Parse(text);
        Assert.Equal("tree", doc.Root!.Name);
        Assert.Equal("0", doc.Root.Attribute("Id_count")!.Value);
        Assert.Equal("True", doc.Root.Attribute("has_element")!.Value);
        var data = doc.Descendants("obj").Select(e => e.Attribute("data")!.Value).ToList();
        Assert.Equal(3, data.Count);
        Assert.All(data, d => Assert.Equal(8, d.Split(',').Length));
        Assert.Contains(data, d => d.StartsWith("1.5,0,2.25,", StringComparison.Ordinal));
        // A row with only a position gets the defaults: rotation 0,0,0,1, which is no turn, and
        // scale 1.
        Assert.Contains(data, d => d.StartsWith("-7.75,0.5,-3,0,0,0,1,1", StringComparison.Ordinal));
        // Without "--thin", an instance list puts nothing in the thinned half.
        Assert.Empty(doc.Descendants("hig"));

        var tree = new VrokOcTree();
        tree.LoadFromXML(text);
        // Exact comparison works here because 1.5 and 2.25 have exact binary forms.
        var turned = AllObjs(tree).Single(o => o.GetPositon() == new Vector3(1.5f, 0, 2.25f)).mat;
        // A quarter turn about the vertical axis, scaled by 1.25: +z goes to +x.
        Assert.True(Vector3.Distance(new Vector3(1.25f, 0, 0), Vector3.TransformNormal(Vector3.UnitZ, turned)) < 1e-5f);
    }

    [Fact]
    public void ALegacyTreeReadsBackIntoTheEightNumberFormAndThinningSplitsItsLeaves()
    {
        // Seven instances in one leaf block written with the old twelve-number rows, one of them thinned out.
        var rows = new[] { "4,0,-4", "3,0,-3", "2.5,0,-2.5", "5,0,-5", "5.5,1,-5.5", "2.5,-1,-5.5", "5.5,0,-2.5" }
            .Select(p => p.Split(','))
            .Select(p => $"1,0,0,{p[0]},0,1,0,{p[1]},0,0,1,{p[2]}")
            .ToList();
        // In each twelve-number row the position is the 4th, 8th and 12th number. The first six
        // rows become "obj" elements and the seventh the "hig".
        var legacy = $"""
            <tree Id_count="9" has_element="True">
              <node i="0" s="4" c="4,0,-4">
            {string.Concat(rows.Take(6).Select(r => $"    <obj mat=\"{r}\" />\n"))}    <hig mat="{rows[6]}" />
              </node>
            </tree>
            """;
        var input = _t.WriteText("legacy.xml", legacy);

        Assert.Equal(0, Run("grass-tree", input, _t["plain.xml"]).Code);
        var plain = XDocument.Load(_t["plain.xml"]);
        // The count in the root is carried over from the input, not recomputed from the seven
        // instances.
        Assert.Equal("9", plain.Root!.Attribute("Id_count")!.Value);
        Assert.DoesNotContain(plain.Descendants(), e => e.Attribute("mat") is not null);
        Assert.Equal(6, plain.Descendants("obj").Count());
        // Converting without "--thin" keeps the input's halves, so the one thinned instance stays
        // thinned.
        Assert.Equal("5.5,0,-2.5,0,0,0,1,1", plain.Descendants("hig").Single().Attribute("data")!.Value);

        var (code, stdout, _) = Run("grass-tree", input, _t["thin.xml"], "--thin");
        Assert.Equal(0, code);
        Assert.Contains("3 thinned out", stdout);
        var thin = new VrokOcTree();
        thin.LoadFromXML(File.ReadAllText(_t["thin.xml"]));
        // Thinning takes half of the leaf's seven instances, rounded down: 3 go to objsheight and
        // 4 stay, where the input had 1 and 6.
        Assert.Equal(4, thin.root!.objs.Count);
        Assert.Equal(3, thin.root.objsheight.Count);

        // A tree the tool wrote is an input too: routed afresh, every instance keeps its place and its half.
        Assert.Equal(0, Run("grass-tree", _t["thin.xml"], _t["again.xml"]).Code);
        // The lists are sorted, so only the instances and their halves count, not their order in
        // the file.
        Assert.Equal(Instances(_t["thin.xml"]), Instances(_t["again.xml"]));
    }

    /// <summary>
    /// The rows cover a decimal comma, a count of numbers that is neither three nor five, a value
    /// that is not a number, a position too far out, a tree row of the wrong length and a document
    /// type definition. The input has the same file name in each row, so XML must be recognised by
    /// its content.
    /// </summary>
    [Theory]
    [InlineData("1 2 3\n1,5 0 0\n", "grass.in:2:")]
    [InlineData("1 2 3 4\n", "grass.in:1:")]
    [InlineData("1 2 3 90 1\n0 nan 0\n", "grass.in:2:")]
    [InlineData("0 0 40000000\n", "grass.in:1: an instance at (0, 0, 40000000)")]
    [InlineData("<tree Id_count=\"1\" has_element=\"True\"><node i=\"0\" s=\"4\" c=\"4,0,4\"><obj data=\"1,2\" /></node></tree>", "2 numbers, not 8")]
    [InlineData("<!DOCTYPE tree [<!ENTITY x \"1\">]><tree Id_count=\"&x;\" has_element=\"False\" />", "DTD")]
    public void BadInputIsRefusedWithWhereAndWhyAndNoOutput(string content, string said)
    {
        var input = _t.WriteText("grass.in", content);
        var (code, _, stderr) = Run("grass-tree", input, _t["out.xml"]);
        Assert.Equal(1, code);
        Assert.Contains(said, stderr);
        Assert.False(File.Exists(_t["out.xml"]));
    }

    [Fact]
    public void TheSampleMapCarriesAThinnedTreeWhoseNearPatchTheMapCameraSees()
    {
        using var loader = new Loader();
        var bundle = loader.Open(Path.Combine(_built.Android, "map", "test.ab"));
        var text = Assert.IsType<TextData>(loader.Load(bundle, "grass_tree")).text;
        var tree = new VrokOcTree();
        tree.LoadFromXML(text);
        var all = AllObjs(tree).Select(o => o.GetPositon()).ToList();
        Assert.InRange(all.Count, 200, 1000);
        // Built with thinning: some instances are in the crowded half.
        Assert.NotEmpty(Nodes(tree.root).SelectMany(n => n.objsheight));
        // In the pattern "and" binds tighter than "or", so it reads as 0 to 30, or 50 to 90.
        Assert.All(all, p => Assert.True(p.Z is >= 0 and <= 30 or >= 50 and <= 90, $"{p} is in neither patch"));

        // The map camera at (0, 5, -10) looking along +z, cut at the grass's far distance of 50.
        var view = Matrix4x4.Invert(MathUtil.TRS(new Vector3(0, 5, -10), MathUtil.Euler(15, 0, 0), Vector3.One), out var w2l) ? w2l * Matrix4x4.CreateScale(1, 1, -1) : default;
        var planes = new Vector4[6];
        // The product applies from left to right: world to camera, then the flip of z, then the
        // projection. After the flip, points ahead of the camera have negative z.
        ViewVolume.Planes(view * Camera.Perspective(60, 1334f / 750f, 0.3f, 50), planes);
        Matrix4x4[]? array = null;
        int count = 0;
        tree.GetInBounds(true, planes, ref array, ref count);
        // Only the first count entries are results, so the rest of the array is not read.
        var seen = array!.Take(count).Select(m => m.Translation).ToList();
        Assert.NotEmpty(seen);
        // From z = -10 with a far distance of 50, the view reaches ground at about z = 40. That
        // covers the near patch and stops short of the far one, which starts at 50.
        Assert.All(seen, p => Assert.InRange(p.Z, 0, 30));
    }

    /// <summary>
    /// The element name is part of each string, so an instance that changes halves no longer
    /// matches.
    /// </summary>
    private static List<string> Instances(string xmlFile) =>
        [.. XDocument.Load(xmlFile).Descendants().Where(e => e.Name == "obj" || e.Name == "hig").Select(e => e.Name + " " + e.Attribute("data")!.Value).Order(StringComparer.Ordinal)];

    private static IEnumerable<VrokOcTreeObj> AllObjs(VrokOcTree tree) => Nodes(tree.root).SelectMany(n => n.objs.Concat(n.objsheight));

    /// <summary>
    /// Walks the tree from the top, each node before its children. A null node yields nothing,
    /// which covers an empty tree as well as missing children.
    /// </summary>
    private static IEnumerable<VrokOcTreeNode> Nodes(VrokOcTreeNode? node)
    {
        if (node is null) yield break;
        yield return node;
        foreach (var child in node.childs)
            foreach (var n in Nodes(child)) yield return n;
    }
}
