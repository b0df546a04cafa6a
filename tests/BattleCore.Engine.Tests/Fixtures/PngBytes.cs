using System.Buffers.Binary;
using BattleCore.Engine.Content;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>Edits of PNG files that keep their chunk checksums right, so that a test reaches the check it means.</summary>
public static class PngBytes
{
    /// <summary>Byte offset of the IHDR data (after the signature, the chunk length and its type).</summary>
    public const int HeaderData = 16;

    /// <summary>A copy with the header's width and height replaced.</summary>
    public static byte[] WithSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(HeaderData), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(HeaderData + 4), height);
        return FixChunk(copy, 8);
    }

    /// <summary>A copy with one header byte (offset from the start of the IHDR data) replaced.</summary>
    public static byte[] WithHeaderByte(byte[] png, int offset, byte value)
    {
        var copy = (byte[])png.Clone();
        copy[HeaderData + offset] = value;
        return FixChunk(copy, 8);
    }

    /// <summary>Offset of the first chunk of that type, or -1.</summary>
    public static int FindChunk(byte[] png, string type)
    {
        for (var at = 8; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == type)
            {
                return at;
            }

            at += 12 + length;
        }

        return -1;
    }

    /// <summary>Rewrites the checksum of the chunk starting at <paramref name="at"/> after its bytes were changed.</summary>
    public static byte[] FixChunk(byte[] png, int at)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
        if (length < 0 || at + 12 + (long)length > png.Length)
        {
            return png;
        }

        var crc = PngHeader.ChunkCrc(png.AsSpan(at + 4, length + 4));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + length), crc);
        return png;
    }
}
