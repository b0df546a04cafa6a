using System.Buffers.Binary;
using BattleCore.Engine.Framework;

namespace BattleCore.Engine.Content;

/// <summary>
/// What a PNG file's chunks say before any pixel is decoded: the image size and format from IHDR and how
/// many compressed bytes the IDAT chunks hold. <see cref="Read"/> walks every chunk, checking its length
/// and checksum, so a truncated or altered file is refused with the reason in words.
/// </summary>
internal readonly struct PngHeader
{
    // Deflate cannot expand data by more than this (a 258-byte match per bit pair of the stream).
    private const long MaxInflateRatio = 1032;
    private const int SignatureLength = 8;

    private PngHeader(int width, int height, int bitDepth, int colorType, bool interlaced, long imageDataBytes)
    {
        Width = width;
        Height = height;
        BitDepth = bitDepth;
        ColorType = colorType;
        Interlaced = interlaced;
        ImageDataBytes = imageDataBytes;
    }

    public int Width { get; }

    public int Height { get; }

    public int BitDepth { get; }

    public int ColorType { get; }

    public bool Interlaced { get; }

    /// <summary>Compressed bytes of all IDAT chunks together.</summary>
    public long ImageDataBytes { get; }

    /// <summary>Bytes the image's filtered scanlines take once inflated.</summary>
    public long RawBytes
    {
        get
        {
            if (!Interlaced)
            {
                return Height * (RowBytes(Width) + 1);
            }

            // Adam7: seven reduced images, each scanline with its own filter byte.
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1];
            ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            long total = 0;
            for (var p = 0; p < 7; p++)
            {
                long w = (Width - x0[p] + dx[p] - 1) / dx[p], h = (Height - y0[p] + dy[p] - 1) / dy[p];
                if (w > 0 && h > 0)
                {
                    total += h * (RowBytes(w) + 1);
                }
            }

            return total;
        }
    }

    /// <summary>
    /// An upper estimate of what decoding allocates: the gathered compressed data (twice, as it grows), the
    /// inflated scanlines, the decoded pixels at the file's depth, their RGBA conversion and the managed copy.
    /// </summary>
    public long DecodeBytes
    {
        get
        {
            long pixels = (long)Width * Height;
            var sampleBytes = BitDepth == 16 ? 2 : 1;
            return (2 * ImageDataBytes) + RawBytes + (pixels * 4 * sampleBytes) + (2 * pixels * 4);
        }
    }

    private int Channels => ColorType switch
    {
        2 => 3,
        4 => 2,
        6 => 4,
        _ => 1,
    };

    /// <summary>The header of a PNG file; throws <see cref="ContentException"/> naming what is wrong.</summary>
    public static PngHeader Read(ReadOnlySpan<byte> bytes, int maxSize)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!bytes.StartsWith(signature))
        {
            throw new ContentException("not a PNG file");
        }

        var at = SignatureLength;
        var first = true;
        var ended = false;
        int width = 0, height = 0, depth = 0, colorType = 0;
        var interlaced = false;
        long idat = 0;
        while (at < bytes.Length)
        {
            if (bytes.Length - at < 12)
            {
                throw new ContentException($"is cut short: {bytes.Length - at} stray bytes at byte {at}, too few for a chunk");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = bytes.Slice(at + 4, 4);
            var name = ChunkName(type);
            if (length > int.MaxValue || length > bytes.Length - at - 12)
            {
                throw new ContentException($"is cut short: chunk {name} at byte {at} declares {length} bytes, more than the file holds");
            }

            var data = bytes.Slice(at + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            // Like common decoders, a damaged ancillary chunk (lower-case first letter) is only skipped.
            var critical = (type[0] & 0x20) == 0;
            if (critical && Crc32.Of(bytes.Slice(at + 4, (int)length + 4)) != stored)
            {
                throw new ContentException($"is damaged: chunk {name} at byte {at} fails its checksum");
            }

            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    throw new ContentException($"is damaged: it starts with chunk {name} of {length} bytes instead of the 13-byte 'IHDR'");
                }

                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                interlaced = data[12] == 1;
                CheckHeader(width, height, depth, colorType, data[10], data[11], data[12], maxSize);
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
                break;
            }

            at += 12 + (int)length;
        }

        if (first)
        {
            throw new ContentException("is cut short: it ends right after the PNG signature");
        }

        if (idat == 0)
        {
            throw new ContentException("holds no image data (no 'IDAT' chunk)");
        }

        if (!ended)
        {
            throw new ContentException("is cut short: it ends before its 'IEND' chunk");
        }

        var header = new PngHeader(width, height, depth, colorType, interlaced, idat);
        if (header.RawBytes > (idat * MaxInflateRatio) + 1024)
        {
            throw new ContentException($"is damaged: {idat} bytes of compressed data cannot hold a {width} x {height} image");
        }

        return header;
    }

    private static void CheckHeader(int width, int height, int depth, int colorType, int compression, int filter, int interlace, int maxSize)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ContentException($"is damaged: its header gives the size {width} x {height}");
        }

        if (width > maxSize || height > maxSize)
        {
            throw new ContentException($"is {width} x {height} pixels, over the limit of {maxSize} x {maxSize}");
        }

        var valid = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid)
        {
            throw new ContentException($"is damaged: its header gives colour type {colorType} with {depth}-bit samples, which PNG does not have");
        }

        if (compression != 0 || filter != 0 || interlace > 1)
        {
            throw new ContentException($"is damaged: its header gives compression {compression}, filter {filter}, interlace {interlace}");
        }
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        foreach (var b in type)
        {
            if (!(b is >= (byte)'A' and <= (byte)'Z' || b is >= (byte)'a' and <= (byte)'z'))
            {
                return "'" + Convert.ToHexString(type) + "' (hex)";
            }
        }

        return "'" + System.Text.Encoding.ASCII.GetString(type) + "'";
    }

    private long RowBytes(long width) => ((width * Channels * BitDepth) + 7) / 8;

    /// <summary>The checksum PNG stores after a chunk's type and data; for tests that write chunks.</summary>
    internal static uint ChunkCrc(ReadOnlySpan<byte> typeAndData) => Crc32.Of(typeAndData);
}
