using System.Buffers.Binary;

namespace BattleCore.Engine.Content;

/// <summary>
/// The image size a JPEG file's frame header (SOF) declares, found by walking the markers before it, so a
/// file that claims a huge image is refused before the decoder allocates for it.
/// </summary>
internal readonly struct JpegHeader
{
    private JpegHeader(int width, int height, int components)
    {
        Width = width;
        Height = height;
        Components = components;
    }

    public int Width { get; }

    public int Height { get; }

    public int Components { get; }

    /// <summary>The frame header of a JPEG file; throws <see cref="ContentException"/> naming what is wrong.</summary>
    public static JpegHeader Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 2 || bytes[0] != 0xFF || bytes[1] != 0xD8)
        {
            throw new ContentException("not a JPEG file");
        }

        var at = 2;
        while (true)
        {
            // Markers may be preceded by any number of 0xFF fill bytes.
            while (at < bytes.Length && bytes[at] == 0xFF && at + 1 < bytes.Length && bytes[at + 1] == 0xFF)
            {
                at++;
            }

            if (bytes.Length - at < 2)
            {
                throw new ContentException($"is cut short: it ends at byte {at}, before its frame header");
            }

            if (bytes[at] != 0xFF)
            {
                throw new ContentException($"is damaged: byte {at} should start a marker before the frame header");
            }

            var marker = bytes[at + 1];
            at += 2;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                // Markers without a length.
                continue;
            }

            if (marker == 0xD9 || marker == 0xDA)
            {
                throw new ContentException($"is damaged: marker {marker:X2} at byte {at - 2} comes before any frame header");
            }

            if (bytes.Length - at < 2)
            {
                throw new ContentException($"is cut short: marker {marker:X2} at byte {at - 2} has no length");
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            if (length < 2 || length > bytes.Length - at)
            {
                throw new ContentException($"is cut short: marker {marker:X2} at byte {at - 2} declares {length} bytes, more than the file holds");
            }

            // SOF0 to SOF15, less DHT (C4), JPG (C8) and DAC (CC), which share the range.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                return Frame(bytes.Slice(at + 2, length - 2), marker, at - 2);
            }

            at += length;
        }
    }

    private static JpegHeader Frame(ReadOnlySpan<byte> data, byte marker, int at)
    {
        if (data.Length < 6)
        {
            throw new ContentException($"is damaged: its frame header at byte {at} holds only {data.Length} bytes");
        }

        // Baseline, extended and progressive Huffman coding; the decoder reads no other kind.
        if (marker is not (0xC0 or 0xC1 or 0xC2))
        {
            throw new ContentException($"uses a coding (frame marker {marker:X2}) that cannot be decoded");
        }

        var precision = data[0];
        var height = BinaryPrimitives.ReadUInt16BigEndian(data[1..]);
        var width = BinaryPrimitives.ReadUInt16BigEndian(data[3..]);
        var components = data[5];
        if (width == 0 || height == 0)
        {
            throw new ContentException($"is damaged: its frame header gives the size {width} x {height}");
        }

        if (precision != 8 || components is not (1 or 3 or 4) || data.Length < 6 + (3 * components))
        {
            throw new ContentException($"is damaged: its frame header gives {precision}-bit samples in {components} components");
        }

        return new JpegHeader(width, height, components);
    }
}
