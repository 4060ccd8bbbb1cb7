/*
 * Turns a navigation mesh into a flat byte array and back. ToBytes writes the arrays one after
 * another, and FromBytes walks the same order with a running offset, so a change to one needs the
 * same change in the other. FromBytes checks the header and total length before it allocates
 * anything, then either passes first-version data to Create or checks the stored values and builds
 * the mesh with its stored links.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine.Navigation;

// The stored form. Version 2: a 16-byte header (magic, version, vertex count, triangle count), then the welded
// vertices (3 floats), the indices (3 ints a triangle), the areas (a byte a triangle) and the edge links (3 ints a
// triangle), little-endian. Version 1 (the same without links, vertices unwelded) still loads: it is welded and
// linked on reading.
public sealed partial class NavMeshData
{
    private const uint Magic = 0x4D56414E; // "NAVM"
    private const int FormatVersion = 2;
    private const int FirstFormatVersion = 1;
    private const int HeaderSize = 16;

    public byte[] ToBytes()
    {
        // Each vertex takes 12 bytes and each triangle 25: 12 of indices, 1 of area, 12 of links.
        // Four vertices and two triangles give 16 + 48 + 50 = 114 bytes.
        var bytes = new byte[HeaderSize + _vertices.Length * 12 + _indices.Length * 4 + _areas.Length + _neighbours.Length * 4];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], _vertices.Length);
        // The areas hold one entry a triangle, so their length is the triangle count; the reader
        // derives the index and link lengths from it.
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], _areas.Length);
        var o = HeaderSize;
        foreach (var v in _vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[o..], v.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(o + 4)..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(o + 8)..], v.Z);
            o += 12;
        }
        foreach (var i in _indices)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[o..], i);
            o += 4;
        }
        _areas.CopyTo(span[o..]);
        o += _areas.Length;
        foreach (var n in _neighbours)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[o..], n);
            o += 4;
        }
        return bytes;
    }

    /// <summary>Reads the stored form (either version); anything malformed gives null with a log line.</summary>
    public static NavMeshData? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            return Refuse("the data is not a navigation mesh");
        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version != FormatVersion && version != FirstFormatVersion)
            return Refuse("the format version is unknown");
        var vertexCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        var triangleCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        // Being long, this also makes the product with the triangle count below 64-bit, so a huge
        // count cannot wrap round to a matching length.
        var perTriangle = version == FormatVersion ? 25L : 13L;
        // The match must be exact, so both cut-off data and trailing bytes are refused. It comes
        // before the arrays are allocated, which keeps their sizes in proportion to the bytes
        // really present.
        if (vertexCount < 0 || triangleCount < 0 || (long)vertexCount * 12 + triangleCount * perTriangle != bytes.Length - HeaderSize)
            return Refuse("the counts do not match the length");
        var vertices = new Vector3[vertexCount];
        var o = HeaderSize;
        for (var i = 0; i < vertexCount; i++, o += 12)
            vertices[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[o..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 8)..]));
        var indices = new int[triangleCount * 3];
        for (var i = 0; i < indices.Length; i++, o += 4) indices[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[o..]);
        // A view into the input rather than a copy; the version 2 path copies it only once
        // everything has passed.
        var areas = bytes.Slice(o, triangleCount);
        // No links are stored in this version, so reading ends here and Create works them out. The
        // checks below apply to version 2 only.
        if (version == FirstFormatVersion) return Create(vertices, indices, areas);
        o += triangleCount;
        foreach (var v in vertices)
            if (!IsFinite(v)) return Refuse("a vertex is not finite");
        // The unsigned cast turns a negative index into a very large number, so one comparison
        // covers both ends of the range.
        foreach (var i in indices)
            if ((uint)i >= (uint)vertexCount) return Refuse($"index {i} is outside the {vertexCount} vertices");
        foreach (var a in areas)
            if (a >= NavMesh.MaxAreas) return Refuse($"area {a} is not below {NavMesh.MaxAreas}");
        var neighbours = new int[indices.Length];
        for (var i = 0; i < neighbours.Length; i++, o += 4) neighbours[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[o..]);
        // CheckLinks gives a reason when the links do not hold, or null when they pass.
        if (CheckLinks(indices, neighbours) is { } why) return Refuse(why);
        return new NavMeshData(vertices, indices, areas.ToArray(), neighbours);
    }
}
