/*
 * Builds PNG and JPEG bytes in memory from one generated opaque pixel pattern, and can rewrite the
 * size a JPEG declares while leaving its image data as it was.
 */
using System.Buffers.Binary;
using StbImageWriteSharp;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>Small encoded images to serve.</summary>
public static class TestImages
{
    public static byte[] Png(int width, int height) => Encode(width, height, (w, s) => w.WritePng(Pixels(width, height), width, height, ColorComponents.RedGreenBlueAlpha, s));

    public static byte[] Jpeg(int width, int height) => Encode(width, height, (w, s) => w.WriteJpg(Pixels(width, height), width, height, ColorComponents.RedGreenBlueAlpha, s, 90));

    /// <summary>A copy of a JPEG whose baseline frame header declares another size.</summary>
    public static byte[] JpegWithSize(byte[] jpeg, int width, int height)
    {
        // The edit goes into a clone, so the caller's array keeps its real size.
        var copy = (byte[])jpeg.Clone();
        // The baseline header starts with FF C0, two length bytes and one precision byte, which
        // puts the height at offset 5 and the width at 7, both big-endian.
        var sof = copy.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(sof + 7), (ushort)width);
        return copy;
    }

    private static byte[] Encode(int width, int height, Action<ImageWriter, Stream> write)
    {
        using var stream = new MemoryStream();
        write(new ImageWriter(), stream);
        return stream.ToArray();
    }

    private static byte[] Pixels(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 200;
            // Green follows the pixel index modulo 256: pixel 257 gets 1.
            pixels[i + 1] = (byte)(i / 4 % 256);
            pixels[i + 2] = 40;
            pixels[i + 3] = 255;
        }

        return pixels;
    }
}
