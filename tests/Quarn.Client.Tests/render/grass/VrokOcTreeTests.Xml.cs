/*
 * Checks how VrokOcTree is written to XML and read back. Random trees go through SaveToXml and
 * LoadFromXML and are compared node by node by the recursive SameNode, which hands each instance
 * list to SameObjs. Hand-written documents cover matrix rows, nodes of size zero, document type
 * declarations, malformed input and extreme nesting. The refusal tests that start from a loaded
 * tree save it before and after the failed load, so a half-applied read shows up as a difference
 * in the text.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Xml.Linq;
using vrok_grass;

namespace Quarn.Client.Tests.Render.Grass;

public sealed partial class VrokOcTreeTests
{
    /// <summary>
    /// The seed fixes the whole sequence of trees, so a failing seed can be run again with the same
    /// data. All draws come from one Random, which means that adding, removing or reordering a draw
    /// changes every later tree.
    /// </summary>
    [Theory]
    [InlineData(17)]
    [InlineData(-4242)]
    public void RandomTreesReadBackAsTheSameNodesSlotsAndMatrices(int seed)
    {
        var random = new Random(seed);
        for (int t = 0; t < TreesPerSeed; t++)
        {
            var tree = new VrokOcTree();
            // The count is drawn once, from 0 to 299. Zero leaves the tree without any instance,
            // the case in which has_element is expected to be False and SameNode compares two null
            // roots.
            for (int i = 0, n = random.Next(0, 300); i < n; i++)
            {
                // The integer draws are divided by four before the offset is added: x and z run
                // from -100 to 100 and y from -10 to 10 in quarter steps. One offset below 0.01,
                // shared by the three axes, then gives the coordinates long fractions, which the
                // text must carry exactly because SameObjs compares translations without
                // tolerance.
                var p = new Vector3(random.Next(-400, 401), random.Next(-40, 41), random.Next(-400, 401)) / 4f + new Vector3(random.NextSingle() * 0.01f);
                // The y part is at least 0.1, so the axis can't have zero length whatever the
                // other two draws are.
                var axis = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() + 0.1f, random.NextSingle() - 0.5f);
                tree.AddObj(new VrokOcTreeObj(p, axis, random.NextSingle() * 360f, 0.25f + random.NextSingle() * 2f));
            }
            // Moves the id counter on by 0 to 4, so that Id_count is also tested with values other
            // than its starting one.
            for (int i = random.Next(0, 5); i > 0; i--) tree.GetNewId();
            // Thinning can move instances from objs to objsheight, which gives the even-numbered
            // trees a chance of both kinds of list. The odd ones are saved as they were built.
            if (t % 2 == 0) tree.ComputeLowLevel();

            var xml = tree.SaveToXml();
            var doc = XDocument.Parse(xml);
            Assert.Equal(tree.IdCount.ToString(CultureInfo.InvariantCulture), doc.Root!.Attribute("Id_count")!.Value);
            Assert.Equal(tree.root is null ? "False" : "True", doc.Root.Attribute("has_element")!.Value);
            foreach (var e in doc.Descendants().Where(e => e.Name == "obj" || e.Name == "hig"))
            {
                // Eight numbers in the invariant form: a decimal comma would split them into more.
                var numbers = e.Attribute("data")!.Value.Split(',');
                Assert.Equal(8, numbers.Length);
                Assert.All(numbers, s => Assert.True(float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _), s));
            }

            var read = new VrokOcTree();
            read.LoadFromXML(xml);
            Assert.Equal(tree.IdCount, read.IdCount);
            SameNode(tree.root, read.root);
        }
    }

    [Fact]
    public void LegacyMatrixRowsReadIntoBothLevels()
    {
        // Rows of the column-vector matrix: a quarter turn about y, scale 2, standing at (5, 6, 7).
        const string xml = """
            <tree Id_count="3" has_element="True">
              <node i="0" s="4" c="4,4,8">
                <obj mat="0,0,2,5,0,2,0,6,-2,0,0,7" />
                <hig mat="1,0,0,3.5,0,1,0,4.25,0,0,1,9" />
                <hig data="3,4,7,0,0,0,1,1" />
              </node>
            </tree>
            """;
        var tree = new VrokOcTree();
        tree.LoadFromXML(xml);
        Assert.Equal(3, tree.IdCount);
        var root = tree.root!;
        var turned = root.objs.Single().mat;
        Assert.Equal(new Vector3(5, 6, 7), turned.Translation);
        // The first column is where +x goes: (0, 0, -2).
        AssertNear(new Vector3(0, 0, -2), Vector3.TransformNormal(Vector3.UnitX, turned));
        // The third number of each row forms the image of +z: 2, 0 and 0 from the rows 0,0,2,5 and
        // 0,2,0,6 and -2,0,0,7. With the +x check this tells a turn from its inverse, which a
        // transposed read would produce.
        AssertNear(new Vector3(2, 0, 0), Vector3.TransformNormal(Vector3.UnitZ, turned));
        Assert.Equal(2, root.objsheight.Count);
        Assert.Equal(Matrix4x4.CreateTranslation(3.5f, 4.25f, 9), root.objsheight[0].mat);
        // Both forms may stand side by side in one node, and the list keeps document order: the
        // mat entry is at index 0, the data entry at 1.
        Assert.Equal(new Vector3(3, 4, 7), root.objsheight[1].GetPositon());

        // Written again it carries the eight-number form only.
        var again = tree.SaveToXml();
        Assert.DoesNotContain("mat=", again);
        var back = new VrokOcTree();
        back.LoadFromXML(again);
        SameNode(tree.root, back.root);
    }

    [Fact]
    public void NodesOfSizeZeroAreSkippedWithEverythingInThem()
    {
        // Slot 3 has size 0 but holds a child of size 4 that would be valid by itself. Slot 7 is
        // an ordinary leaf, there to show that reading goes on after the skipped node.
        const string xml = """
            <tree Id_count="0" has_element="True">
              <node i="0" s="8" c="2,2,2">
                <node i="3" s="0" c="4,0,4">
                  <obj data="4,0,4,0,0,0,1,1" />
                  <node i="1" s="4" c="4,0,4"><obj data="4,0,4,0,0,0,1,1" /></node>
                </node>
                <node i="7" s="4" c="4,4,4"><obj data="4,4,4,0,0,0,1,1" /></node>
              </node>
            </tree>
            """;
        var tree = new VrokOcTree();
        tree.LoadFromXML(xml);
        Assert.Null(tree.root!.childs[3]);
        Assert.Equal(new Vector3(4, 4, 4), tree.root.childs[7]!.objs.Single().GetPositon());
        // Exactly one node in the whole tree holds instances, so the child below the skipped node
        // was not attached somewhere else either.
        Assert.Single(Walk(tree.root), n => n.objs.Count > 0);

        var zeroRoot = new VrokOcTree();
        // With a root of size 0 nothing is left to hold, so root is null although has_element says
        // True. The id counter is still taken from the document.
        zeroRoot.LoadFromXML("""<tree Id_count="1" has_element="True"><node i="0" s="0" c="0,0,0"><obj data="1,1,1,0,0,0,1,1" /></node></tree>""");
        Assert.Null(zeroRoot.root);
        Assert.Equal(1, zeroRoot.IdCount);
    }

    /// <summary>
    /// The four cases are an internal entity, an external entity, an external DTD and an external
    /// parameter entity. Where {0} occurs it becomes the address of the local listener; the first
    /// case has none and is refused for its declaration alone.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE tree [<!ENTITY n \"7\">]><tree Id_count=\"&n;\" has_element=\"False\" />")]
    [InlineData("<!DOCTYPE tree [<!ENTITY x SYSTEM \"{0}entity.xml\">]><tree Id_count=\"1\" has_element=\"True\">&x;</tree>")]
    [InlineData("<!DOCTYPE tree SYSTEM \"{0}tree.dtd\"><tree Id_count=\"1\" has_element=\"False\" />")]
    [InlineData("<!DOCTYPE tree [<!ENTITY % p SYSTEM \"{0}p.dtd\"> %p;]><tree Id_count=\"1\" has_element=\"False\" />")]
    public async Task DocumentTypeDeclarationsAreRefusedWithoutFetchingAnything(string template)
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint once the
        // listener has started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int hits = 0;
        var server = Task.Run(async () =>
        {
            // Answers anything that asks, so that a reader that does fetch gets an entity instead of hanging.
            try
            {
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    // Runs on the server task while the test thread reads the counter, hence
                    // Interlocked here and Volatile.Read there.
                    Interlocked.Increment(ref hits);
                    var body = "<node i=\"0\" s=\"4\" c=\"0,0,0\"><obj data=\"1,1,1,0,0,0,1,1\" /></node>";
                    await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.0 200 OK\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException) { }
        });
        var address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

        var tree = new VrokOcTree();
        tree.LoadFromXML("""<tree Id_count="5" has_element="True"><node i="0" s="4" c="4,0,4"><obj data="4,0,4,0,0,0,1,1" /></node></tree>""");
        var before = tree.SaveToXml();
        var ex = Assert.Throws<InvalidDataException>(() => tree.LoadFromXML(template.Replace("{0}", address)));
        Assert.Contains("DTD", ex.Message);
        Assert.Equal(before, tree.SaveToXml());
        Assert.Equal(0, Volatile.Read(ref hits));
        // The counter sees accepted connections only; Pending also catches one still waiting in
        // the queue. It has to be asked before Stop, since a stopped listener throws here.
        Assert.False(listener.Pending());
        // Stopping makes the outstanding accept throw, which the server task catches to leave its
        // endless loop. Awaiting the task before this call would never return.
        listener.Stop();
        await server;
    }

    /// <summary>
    /// Each case pairs a document with a fragment its error message must contain, so rewording a
    /// message can break a case. In the "9 numbers" case a decimal comma turns 4.5 into two values,
    /// and a good instance comes before the bad one, so the failure happens midway through a node.
    /// </summary>
    [Theory]
    [InlineData("""<tree Id_count="zwölf" has_element="False" />""", "Id_count")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="4" c="4,x,4" /></tree>""", "\"x\"")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="4.5" c="4,0,4" /></tree>""", "s: \"4.5\"")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="4" c="4,0" /></tree>""", "three numbers")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="4" c="4,0,4"><obj data="4,0,4,0,0,0,1,1" /><obj data="4,5,0,4,0,0,0,1,1" /></node></tree>""", "9 numbers")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="4" c="4,0,4"><obj data="4,0,4,0,0,0,1,eins" /></node></tree>""", "\"eins\"")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="4" c="4,0,4"><hig mat="1,0,0,1,0,1,0,1,0,0,1" /></node></tree>""", "11 numbers")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="4" c="4,0,4"><hig data="NaN,0,0,0,0,0,1,1" /></node></tree>""", "not a finite number")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="4" c="4,0,4"><obj /></node></tree>""", "neither data nor mat")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="8" c="2,2,2"><node i="9" s="4" c="4,4,4" /></node></tree>""", "slot 0 to 7")]
    [InlineData("""<tree Id_count="1" has_element="True"><node i="0" s="8" c="2,2,2"><node i="1" s="4" c="0,0,4" /><node i="1" s="4" c="0,0,4" /></node></tree>""", "second node in slot 1")]
    [InlineData("""<grass Id_count="1" />""", "not <tree>")]
    [InlineData("""<tree Id_count="1" has_element="True"><node""", "grass tree XML")]
    public void MalformedTreesAreRefusedClearlyAndTheTreeStaysAsItWas(string xml, string said)
    {
        var tree = new VrokOcTree();
        tree.LoadFromXML("""<tree Id_count="5" has_element="True"><node i="0" s="4" c="4,0,4"><obj data="4,0,4,0,0,0,1,1" /></node></tree>""");
        var before = tree.SaveToXml();
        var ex = Assert.Throws<InvalidDataException>(() => tree.LoadFromXML(xml));
        Assert.Contains(said, ex.Message);
        Assert.Equal(before, tree.SaveToXml());
    }

    /// <summary>
    /// The document is well formed and its nodes have size 8, so neither the XML syntax nor the
    /// size-zero rule can be what stops it; only the depth of 5000 is left. A real stack overflow
    /// can't be caught in .NET and would end the whole test run.
    /// </summary>
    [Fact]
    public void DeeplyNestedNodesAreRefusedInsteadOfOverflowingTheStack()
    {
        var sb = new StringBuilder("""<tree Id_count="0" has_element="True">""");
        for (int i = 0; i < 5000; i++) sb.Append("""<node i="0" s="8" c="0,0,0">""");
        for (int i = 0; i < 5000; i++) sb.Append("</node>");
        sb.Append("</tree>");
        var ex = Assert.Throws<InvalidDataException>(() => new VrokOcTree().LoadFromXML(sb.ToString()));
        Assert.Contains("deeper", ex.Message);
    }

    private static void SameNode(VrokOcTreeNode? expected, VrokOcTreeNode? actual)
    {
        if (expected is null)
        {
            Assert.Null(actual);
            return;
        }
        Assert.NotNull(actual);
        Assert.Equal(expected.center, actual.center);
        Assert.Equal(expected.size, actual.size);
        Assert.Equal(expected.bounds, actual.bounds);
        SameObjs(expected.objs, actual.objs);
        SameObjs(expected.objsheight, actual.objsheight);
        // Null slots are passed down too, so a child that is missing, extra or in another slot
        // fails the comparison.
        for (int i = 0; i < 8; i++) SameNode(expected.childs[i], actual.childs[i]);
    }

    /// <summary>
    /// Instances are compared by index, so a changed order within a list counts as a difference.
    /// </summary>
    private static void SameObjs(List<VrokOcTreeObj> expected, List<VrokOcTreeObj> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Matrix4x4 e = expected[i].mat, a = actual[i].mat;
            Assert.Equal(e.Translation, a.Translation);
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(MathF.Abs(e[r, c] - a[r, c]) <= 1e-5f * MathF.Max(1, MathF.Abs(e[r, c])), $"m[{r},{c}]: {e[r, c]} vs {a[r, c]}");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");
}
