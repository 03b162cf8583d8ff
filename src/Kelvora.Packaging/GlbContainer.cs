/*
 * Takes a glTF binary apart into its parsed JSON and its binary bytes, and builds one again from
 * the two. The layout is a 12-byte header, then chunks that each start with a 4-byte length and a
 * 4-byte type, so the JSON text starts at byte 20. Join pads chunks to four bytes and Split keeps
 * that padding, so binary data may come back up to three zero bytes longer.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Kelvora.Packaging;

/// <summary>The two chunks of a glTF binary, for the parts of a file the glTF library does not model (material variants).</summary>
public static class GlbContainer
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    public static (JsonObject Json, byte[] Bin) Split(byte[] glb)
    {
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic) throw new InvalidDataException("Not a glTF binary.");
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        // The sum is done in long, since a length near int.MaxValue would wrap in int and pass the
        // bounds test.
        if (jsonLength < 0 || 20L + jsonLength > glb.Length || BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)) != JsonChunk)
            throw new InvalidDataException("The glTF binary has no readable JSON chunk.");
        if (JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength)) is not JsonObject json) throw new InvalidDataException("The glTF JSON is not an object.");
        int binStart = 20 + jsonLength;
        byte[] bin = [];
        // The binary chunk is optional: if fewer than 8 bytes remain or another type follows the
        // JSON, bin stays empty.
        if (binStart + 8 <= glb.Length && BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binStart + 4)) == BinChunk)
        {
            int binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binStart));
            if (binLength < 0 || binStart + 8L + binLength > glb.Length) throw new InvalidDataException("The glTF binary chunk is cut short.");
            bin = glb.AsSpan(binStart + 8, binLength).ToArray();
        }
        return (json, bin);
    }

    public static byte[] Join(JsonObject json, byte[] bin)
    {
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Rounds up to a multiple of four: 13 becomes 16, and 16 stays. With 13 JSON bytes and 5
        // binary bytes the total is 12 + 8 + 16 + 8 + 8 = 52.
        int jsonPadded = (text.Length + 3) & ~3, binPadded = (bin.Length + 3) & ~3;
        int total = 12 + 8 + jsonPadded + (bin.Length > 0 ? 8 + binPadded : 0);
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], total);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], JsonChunk);
        text.CopyTo(span[20..]);
        // JSON is padded with spaces, which a parser skips; the binary padding needs no step
        // because a new array is already zero.
        span.Slice(20 + text.Length, jsonPadded - text.Length).Fill((byte)' ');
        if (bin.Length > 0)
        {
            int at = 20 + jsonPadded;
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], binPadded);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], BinChunk);
            bin.CopyTo(span[(at + 8)..]);
        }
        return glb;
    }
}
