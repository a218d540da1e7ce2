/*
 * Supplies the record that RecordWriterTests writes and reads back, with defaults chosen as edge
 * cases: NaN, an infinity, an enum value without a name, an all-zero quaternion and the largest
 * long. The declaration order is part of the test, because the JSON members must follow it.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Tests.Assets;

/// <summary>A record with one member of every form the writer knows, declared out of alphabetical order.</summary>
public sealed class WrittenRecord
{
    public string? zeta = "z";
    public float alpha = float.NaN;
    public double beta = double.NegativeInfinity;
    public SampleWrap wrap = SampleWrap.Mirror;
    public SampleWrap odd = (SampleWrap)7;
    public Quaternion none;
    public Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
    public RectF rect = new(1, 2, 3, 4);
    public Color tint = new(0.1f, 0.2f, 0.3f, 0.4f);
    /// <summary>
    /// Filled with b before a, while the expected JSON has a first, so key order cannot come from
    /// insertion.
    /// </summary>
    public Dictionary<string, int> counts = new() { ["b"] = 2, ["a"] = 1 };
    public List<WrittenRecord?> nested = [];
    public Texture2D? picture;
    public long big = long.MaxValue;
    /// <summary>
    /// Public but excluded by its attribute, so it must not appear in the JSON.
    /// </summary>
    [NonSerializedRecord] public int skipped = 5;
    /// <summary>
    /// Private but included by its attribute, whereas _notKept has none and is left out.
    /// </summary>
    [RecordField] private int _kept = 3;
    private int _notKept = 4;

    public int Kept => _kept + _notKept;
}
