/*
 * Feeds PngDecoder damaged variants of one small valid image and checks that each is refused with
 * a ContentException saying why. The variants are made by cutting, flipping or rewriting bytes of
 * the shared image, with PngBytes locating chunks and editing the header. Other tests cover the
 * configurable limits and the one kind of damage that is tolerated.
 */
using BattleCore.Engine.Content;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Content;

public sealed class PngDecoderTests
{
    /// <summary>
    /// Shared by the tests, so it must not be changed in place; slices and Flip work on copies.
    /// </summary>
    private static readonly byte[] Png = ContentFolder.EncodePng(16, 8, (x, y) => ((byte)(x * 16), (byte)(y * 32), (byte)(x ^ y), 255));

    [Theory]
    [InlineData("signature", "is cut short: it ends right after the PNG signature")]
    [InlineData("half", "is cut short: chunk 'IDAT' at byte 33 declares")]
    [InlineData("20 bytes", "is cut short: chunk 'IHDR' at byte 8 declares 13 bytes")]
    [InlineData("no end", "is cut short: it ends before its 'IEND' chunk")]
    [InlineData("flipped", "is damaged: chunk 'IDAT' at byte 33 fails its checksum")]
    [InlineData("depth", "colour type 6 with 3-bit samples, which PNG does not have")]
    [InlineData("zero", "its header gives the size 0 x 8")]
    [InlineData("huge", "is 16384 x 16384 pixels, over the limit of 8192 x 8192")]
    [InlineData("claims", "bytes of compressed data cannot hold a 8000 x 8000 image")]
    [InlineData("taller", "the compressed image data ends before the last row")]
    [InlineData("deflate", "the compressed image data is damaged")]
    public void BrokenPng_IsRefusedWithItsReasonInWords(string edit, string reason)
    {
        // IDAT starts at byte 33: 8 bytes of signature plus 25 of IHDR (length 4, type 4, data 13,
        // checksum 4). Its data begins 8 bytes further on. "flipped" leaves the checksum stale,
        // while "deflate" repairs it so that the fault gets as far as decompression. "no end"
        // drops the 12 bytes of an empty IEND chunk.
        var idat = PngBytes.FindChunk(Png, "IDAT");
        var bytes = edit switch
        {
            "signature" => Png[..8],
            "half" => Png[..(Png.Length / 2)],
            "20 bytes" => Png[..20],
            "no end" => Png[..^12],
            "flipped" => Flip(Png, idat + 12),
            "depth" => PngBytes.WithHeaderByte(Png, 8, 3),
            "zero" => PngBytes.WithSize(Png, 0, 8),
            "huge" => PngBytes.WithSize(Png, 16384, 16384),
            "claims" => PngBytes.WithSize(Png, 8000, 8000),
            "taller" => PngBytes.WithSize(Png, 16, 64),
            "deflate" => PngBytes.FixChunk(Flip(Png, idat + 8), idat),
            _ => throw new ArgumentException(edit),
        };

        var error = Assert.Throws<ContentException>(() => PngDecoder.Decode(bytes, "t.png"));

        Assert.Contains(reason, error.Message);
        // Messages must be printable ASCII, whatever bytes the file held.
        Assert.All(error.Message, c => Assert.InRange(c, ' ', '~'));
    }

    [Fact]
    public void Limits_AreSettings_CheckedBeforeDecoding()
    {
        var small = new ContentSettings { MaxTextureSize = 8 };
        // The finished pixels take only 16 x 8 x 4 = 512 bytes, so a refusal at 1000 shows that
        // the estimate counts more than the output.
        var tight = new ContentSettings { MaxDecodeBytes = 1000 };

        Assert.Contains("is 16 x 8 pixels, over the limit of 8 x 8", Assert.Throws<ContentException>(() => PngDecoder.Decode(Png, "t.png", small)).Message);
        Assert.Contains("to decode (16 x 8, 8-bit), over the limit of 1000 bytes", Assert.Throws<ContentException>(() => PngDecoder.Decode(Png, "t.png", tight)).Message);
        Assert.Equal((16, 8), (PngDecoder.Decode(Png, "t.png").width, PngDecoder.Decode(Png, "t.png").height));
    }

    [Fact]
    public void DamagedAncillaryChunk_IsSkipped_LikeOtherDecoders()
    {
        // A text chunk with a wrong checksum, placed right after the header.
        var text = new byte[] { 0, 0, 0, 4, (byte)'t', (byte)'E', (byte)'X', (byte)'t', (byte)'a', 0, (byte)'b', (byte)'c', 1, 2, 3, 4 };
        // The lower-case first letter of tEXt marks the chunk as ancillary, so its bad checksum
        // costs nothing, whereas the same fault in IDAT is fatal.
        var bytes = Png[..33].Concat(text).Concat(Png[33..]).ToArray();

        Assert.Equal(16, PngDecoder.Decode(bytes, "t.png").width);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with 0xFF inverts all eight bits, so the byte is sure to change.
        copy[at] ^= 0xFF;
        return copy;
    }
}
