/*
 * Round-trips a WrittenRecord through RecordWriter and RecordMapper and compares both text and
 * values. ToJson is handed a callback that turns an asset into a bundle and a name; on the way
 * back Populate passes that pair to OnePicture, which supplies the same texture. A second test
 * covers a destroyed asset and a record that holds itself.
 */
using System.Globalization;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Tests.Assets;

public sealed class RecordWriterTests
{
    /// <summary>Finds the one picture the tests refer to, by bundle and name.</summary>
    private sealed class OnePicture(Texture2D picture) : IRecordResolver
    {
        /// <summary>
        /// Gets one entry per request, added before the name is compared, so misses are counted
        /// too.
        /// </summary>
        public List<string?> Bundles { get; } = [];

        public EngineObject? ResolveAsset(string? bundle, string name, Type expected)
        {
            Bundles.Add(bundle);
            return name == picture.name ? picture : null;
        }

        public EngineObject? ResolveNode(string path, string? component, Type expected) => null;
    }

    [Fact]
    public void EveryFormIsWrittenInDeclaredOrderAndReadsBackAsItWas()
    {
        var old = CultureInfo.CurrentCulture;
        // German number format uses a decimal comma, so a writer that followed the current culture
        // would break the 0.1 style numbers expected below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var picture = new Texture2D(2, 2) { name = "pic" };
            // The nested list holds a record and a null, which covers recursion and empty
            // elements; zeta is nulled because its default is "z".
            var record = new WrittenRecord { picture = picture, nested = [new WrittenRecord { zeta = null }, null] };
            var json = RecordWriter.ToJson(record, a => ("pictures.ab", a.name), indented: false);

            using var doc = JsonDocument.Parse(json);
            Assert.Equal(["zeta", "alpha", "beta", "wrap", "odd", "none", "turned", "rect", "tint", "counts", "nested", "picture", "big", "_kept"],
                doc.RootElement.EnumerateObject().Select(p => p.Name));
            // A defined enum value is written by name, while 7 has no name here and stays a
            // number. The default quaternion keeps its four zeros and is not turned into the
            // identity.
            Assert.Contains("\"alpha\":\"NaN\",\"beta\":\"-Infinity\",\"wrap\":\"Mirror\",\"odd\":7,\"none\":[0,0,0,0]", json, StringComparison.Ordinal);
            Assert.Contains("\"rect\":[1,2,3,4],\"tint\":[0.1,0.2,0.3,0.4],\"counts\":{\"a\":1,\"b\":2}", json, StringComparison.Ordinal);
            Assert.Contains("\"picture\":{\"$ref\":\"pic\",\"bundle\":\"pictures.ab\"}", json, StringComparison.Ordinal);

            var resolver = new OnePicture(picture);
            var report = new RecordMapper.Report();
            var back = new WrittenRecord();
            RecordMapper.Populate(back, doc.RootElement, resolver, report);
            Assert.Empty(report.Problems);
            // Comparing the second text with the first covers the whole record at once, including
            // members without a check of their own.
            Assert.Equal(json, RecordWriter.ToJson(back, a => ("pictures.ab", a.name), indented: false));
            Assert.Same(picture, back.picture);
            // Only the outer record has a picture, so the resolver is asked exactly once.
            Assert.Equal(["pictures.ab"], resolver.Bundles);
            Assert.True(float.IsNaN(back.alpha));
            Assert.Equal(default, back.none);
            // Null here proves that an explicit null in the JSON replaces the "z" a new record
            // starts with.
            Assert.Null(back.nested[0]!.zeta);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void ADestroyedAssetIsWrittenAsNoneAndARecordThatContainsItselfIsRefused()
    {
        var picture = new Texture2D(1, 1) { name = "gone" };
        EngineObject.DestroyImmediate(picture);
        using (var doc = JsonDocument.Parse(RecordWriter.ToJson(new WrittenRecord { picture = picture })))
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("picture").ValueKind);

        var loop = new WrittenRecord();
        // The record is its own list element, so plain recursion would not end; the writer has to
        // notice the cycle and throw.
        loop.nested.Add(loop);
        var ex = Assert.Throws<InvalidOperationException>(() => RecordWriter.ToJson(loop));
        Assert.Contains("contain itself", ex.Message, StringComparison.Ordinal);
    }
}
