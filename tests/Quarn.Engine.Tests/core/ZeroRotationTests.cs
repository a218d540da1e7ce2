using System.Numerics;
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;

namespace Quarn.Engine.Tests;

/// <summary>
/// A rotation left out of a record or a script arrives as (0, 0, 0, 0); wherever it is set it must
/// place the object unrotated, not fill its matrices with NaN.
/// </summary>
public sealed class ZeroRotationTests : EngineTest
{
    public static TheoryData<string> Setters => new() { "localRotation", "rotation", "SetPositionAndRotation" };

    [Theory]
    [MemberData(nameof(Setters))]
    public void An_all_zero_rotation_places_the_object_unrotated_in_the_world(string setter)
    {
        using var host = new HeadlessHost(Dt);
        var parent = Make.Object("Parent").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = MathUtil.Euler(0, 90, 0);
        var child = Make.Object("Child", parent).transform;
        child.localRotation = MathUtil.Euler(30, 0, 0);
        child.localPosition = new Vector3(0, 0, 2);
        var place = child.position;

        switch (setter)
        {
            case "localRotation": child.localRotation = default; break;
            case "rotation": child.rotation = default; break;
            case "SetPositionAndRotation": child.SetPositionAndRotation(place, default); break;
        }

        // Set locally, the identity is relative to the parent; set in the world, it is the world's.
        var expectedWorld = setter == "localRotation" ? parent.rotation : Quaternion.Identity;
        Approx.SameRotation(expectedWorld, child.rotation);
        Approx.Equal(place, child.position);
        var m = child.localToWorldMatrix;
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M33) && float.IsFinite(m.M41), $"matrix {m}");
        Approx.Equal(MathUtil.Forward(expectedWorld), child.forward);
        Assert.All(new[] { child.eulerAngles.X, child.eulerAngles.Y, child.eulerAngles.Z }, a => Assert.True(float.IsFinite(a)));
    }

    [Theory]
    // A record keeps an absent rotation as all zeros, so writing it back gives what was read; setting
    // it on a transform then reads as unrotated (the test above).
    [InlineData("[0, 0, 0, 0]", 0f, 0f, 0f, 0f)]
    [InlineData("{\"x\": 0, \"y\": 0, \"z\": 0, \"w\": 0}", 0f, 0f, 0f, 0f)]
    [InlineData("[0, 0, 0, 2]", 0f, 0f, 0f, 1f)]
    [InlineData("[0, 3, 0, 0]", 0f, 1f, 0f, 0f)]
    public void A_record_rotation_is_read_normalised_and_all_zeros_kept_as_written(string json, float x, float y, float z, float w)
    {
        using var doc = JsonDocument.Parse($"{{\"turn\": {json}}}");
        var record = RecordMapper.Read<Turned>(doc.RootElement);
        Assert.Equal(new Quaternion(x, y, z, w), record.turn);
    }

    private sealed class Turned
    {
        public Quaternion turn { get; set; }
    }
}
