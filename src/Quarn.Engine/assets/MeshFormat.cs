/*
 * Converts a mesh to and from a compact byte array. Write and Read must walk the fields in exactly
 * the same order, because nothing but the flags and counts tells where one array ends and the next
 * begins. Read checks counts and indices against the bytes and vertices at hand as it goes, and
 * reports bad input as InvalidDataException.
 */
using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>
/// The binary mesh form: "QMSH", version 1, then counts and arrays, all little-endian.
/// Layout: magic(4) version(u16) flags(u16: 1 normals, 2 uv, 4 uv2, 8 colors) vertexCount(i32) subMeshCount(i32),
/// positions (3 f32 each), optional normals (3 f32), uv (2 f32), uv2 (2 f32), colors (4 u8),
/// then per sub-mesh indexCount(i32) and indices (i32 each).
/// </summary>
public static class MeshFormat
{
    private static ReadOnlySpan<byte> Magic => "QMSH"u8;

    public static byte[] Write(Mesh mesh)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Magic);
        w.Write((ushort)1);
        int n = mesh.vertices.Length;
        ushort flags = 0;
        // An optional array is stored only when it has one entry per vertex, since Read takes its
        // length from the vertex count. An array of another length is left out, and an empty mesh
        // sets no flags.
        if (mesh.normals.Length == n && n > 0) flags |= 1;
        if (mesh.uv.Length == n && n > 0) flags |= 2;
        if (mesh.uv2.Length == n && n > 0) flags |= 4;
        if (mesh.colors.Length == n && n > 0) flags |= 8;
        w.Write(flags);
        w.Write(n);
        w.Write(mesh.SubMeshes.Count);
        foreach (var v in mesh.vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        if ((flags & 1) != 0) foreach (var v in mesh.normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        if ((flags & 2) != 0) foreach (var v in mesh.uv) { w.Write(v.X); w.Write(v.Y); }
        if ((flags & 4) != 0) foreach (var v in mesh.uv2) { w.Write(v.X); w.Write(v.Y); }
        if ((flags & 8) != 0)
            foreach (var c in mesh.colors)
            {
                // Colours shrink from floats to one byte per channel, so they come back rounded to
                // 8-bit steps.
                var (r, g, b, a) = c.ToBytes();
                w.Write(r); w.Write(g); w.Write(b); w.Write(a);
            }
        foreach (var sm in mesh.SubMeshes)
        {
            w.Write(sm.Length);
            foreach (var i in sm) w.Write(i);
        }
        // Pushes out anything the writer still holds before the stream's bytes are copied.
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads the binary form; throws <see cref="InvalidDataException"/> for anything malformed.</summary>
    public static Mesh Read(byte[] data)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(data));
            // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so a
            // file under four bytes fails this comparison.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a mesh");
            if (r.ReadUInt16() != 1) throw new InvalidDataException("unknown mesh version");
            ushort flags = r.ReadUInt16();
            int n = r.ReadInt32();
            int subs = r.ReadInt32();
            long remaining = data.Length - r.BaseStream.Position;
            // Positions take 12 bytes per vertex, so a false count is refused before its array is
            // allocated. The product is a long because 400,000,000 vertices would need
            // 4,800,000,000 bytes, beyond an int.
            if (n < 0 || subs < 0 || subs > 4096 || (long)n * 12 > remaining) throw new InvalidDataException("bad mesh counts");
            var m = new Mesh { vertices = ReadV3(r, n) };
            if ((flags & 1) != 0) m.normals = ReadV3(r, n);
            if ((flags & 2) != 0) m.uv = ReadV2(r, n);
            if ((flags & 4) != 0) m.uv2 = ReadV2(r, n);
            if ((flags & 8) != 0)
            {
                var cs = new Color[n];
                // C# evaluates arguments left to right, so the four reads follow the stored order
                // r, g, b, a.
                for (int i = 0; i < n; i++) cs[i] = Color.FromBytes(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
                m.colors = cs;
            }
            // A new mesh starts with one empty sub-mesh, which would otherwise shift the stored
            // ones up by one.
            m.SubMeshes.Clear();
            for (int s = 0; s < subs; s++)
            {
                int count = r.ReadInt32();
                if (count < 0 || (long)count * 4 > data.Length - r.BaseStream.Position) throw new InvalidDataException("bad index count");
                var idx = new int[count];
                for (int i = 0; i < count; i++)
                {
                    idx[i] = r.ReadInt32();
                    // The unsigned comparison also catches negatives: -1 becomes 4294967295, which
                    // is above any vertex count.
                    if ((uint)idx[i] >= (uint)n) throw new InvalidDataException("index out of range");
                }
                m.SubMeshes.Add(idx);
            }
            // A file with zero sub-meshes still yields one empty list, as a new mesh has.
            if (m.SubMeshes.Count == 0) m.SubMeshes.Add([]);
            return m;
        }
        catch (EndOfStreamException)
        {
            // Optional arrays have no size check of their own; running out of bytes inside one
            // ends here.
            throw new InvalidDataException("mesh data is cut short");
        }
    }

    private static Vector3[] ReadV3(BinaryReader r, int n)
    {
        var a = new Vector3[n];
        for (int i = 0; i < n; i++) a[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        return a;
    }

    private static Vector2[] ReadV2(BinaryReader r, int n)
    {
        var a = new Vector2[n];
        for (int i = 0; i < n; i++) a[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        return a;
    }
}
