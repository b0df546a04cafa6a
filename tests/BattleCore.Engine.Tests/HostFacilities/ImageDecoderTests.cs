/*
 * Feeds ImageDecoder.TryDecode damaged, oversized and good images, and checks the texture, the
 * wording of the problem and the memory spent on a refusal. BadBodies pairs a case name with part
 * of the expected reason; Body turns that name into bytes, and the test picks tighter limits for
 * the names that need them. Every variant derives from one small PNG or JPEG, shared by all tests,
 * so helpers must change copies only.
 */
using BattleCore.Engine.Services.Web;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class ImageDecoderTests
{
    private static readonly byte[] Png = TestImages.Png(20, 10);
    private static readonly byte[] Jpeg = TestImages.Jpeg(20, 10);

    /// <summary>
    /// Each name must also have an arm in Body, which throws for an unknown one. The one-pixel-wide
    /// case needs the limit per side: 1 x 16777216 is no more pixels than 4096 x 4096, far below
    /// 8192 x 8192, so a check on the product alone would let it through.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "claims 4000 x 4000", "the PNG image is damaged: " },
        { "flipped IDAT", "the PNG image is damaged: chunk 'IDAT'" },
        { "cut PNG", "the PNG image is cut short" },
        { "PNG 30000 wide", "the PNG image is 30000 x 30000 pixels, over the limit of 8192 x 8192" },
        { "PNG over the pixel limit", "the PNG image is 20 x 10, over the limit of 100 pixels" },
        { "PNG heavy decode", "the PNG image would take about" },
        { "JPEG 30000 wide", "the JPEG image is 30000 x 30000 pixels, over the limit of 8192 x 8192" },
        { "PNG one pixel wide", "the PNG image is 1 x 16777216 pixels, over the limit of 8192 x 8192" },
        { "JPEG one pixel high", "the JPEG image is 16384 x 1 pixels, over the limit of 8192 x 8192" },
        { "JPEG zero size", "the JPEG image is damaged: its frame header gives the size 20 x 0" },
        { "cut JPEG", "the JPEG image is cut short" },
        { "JPEG scan first", "before any frame header" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void BadHeader_IsRefusedBeforeDecoding_InWords(string body, string reason)
    {
        var bytes = Body(body);
        // The last two names use the intact 20 x 10 PNG, so only the lowered limit can refuse it:
        // its 200 pixels exceed 100.
        var limits = body switch
        {
            "PNG heavy decode" => new TextureDownloadSettings { MaxDecodeBytes = 1000 },
            "PNG over the pixel limit" => new TextureDownloadSettings { MaxPixels = 100 },
            _ => new TextureDownloadSettings(),
        };
        // Once to warm what the first call of any path allocates (tables, type loading).
        ImageDecoder.TryDecode(bytes, bytes.Length, limits, "t", out _);

        // The counter covers this thread alone, so tests running in parallel do not disturb the
        // measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var texture = ImageDecoder.TryDecode(bytes, bytes.Length, limits, "t", out var problem);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(texture);
        Assert.Contains(reason, problem);
        // Printable ASCII only: no control characters or raw bytes from the body may end up in the
        // message.
        Assert.All(problem, c => Assert.InRange(c, ' ', '~'));
        // At most 1 MiB. Decoding a claimed 4000 x 4000 image at four bytes a pixel would take
        // 64,000,000 bytes, so a decoder that trusted the header would fail here.
        Assert.InRange(allocated, 0, 1 << 20);
    }

    [Fact]
    public void DamagedImageData_GivesTheDecodersReasonInWords()
    {
        // Chunks and checksums stay right; only the deflate stream inside is garbled.
        var idat = PngBytes.FindChunk(Png, "IDAT");
        var bytes = (byte[])Png.Clone();
        // The changed byte lies in the chunk's data. FixChunk must follow, or the image would be
        // refused for its checksum, as in the "flipped IDAT" case, before the deflate stream was
        // read.
        bytes[idat + 8] ^= 0xFF;
        PngBytes.FixChunk(bytes, idat);

        Assert.Null(ImageDecoder.TryDecode(bytes, bytes.Length, new TextureDownloadSettings(), "t", out var problem));
        Assert.StartsWith("the PNG image does not decode: the compressed image data is damaged", problem);
        Assert.All(problem, c => Assert.InRange(c, ' ', '~'));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void GoodImage_DecodesFromTheStartOfALongerBuffer(string format)
    {
        var image = format == "png" ? Png : Jpeg;
        // Downloads decode from a pooled buffer larger than the body.
        var buffer = new byte[image.Length + 100];
        image.CopyTo(buffer, 0);

        // The length passed is that of the image, not the buffer, so the 100 trailing bytes must
        // not count as part of it.
        var texture = ImageDecoder.TryDecode(buffer, image.Length, new TextureDownloadSettings(), "t", out var problem);

        Assert.Equal("", problem);
        Assert.Equal((20, 10), (texture!.width, texture.height));
    }

    private static byte[] Body(string name)
    {
        var idat = PngBytes.FindChunk(Png, "IDAT");
        return name switch
        {
            "claims 4000 x 4000" => PngBytes.WithSize(Png, 4000, 4000),
            "flipped IDAT" => Flip(Png, idat + 12),
            "cut PNG" => Png[..(Png.Length / 2)],
            "PNG 30000 wide" => PngBytes.WithSize(Png, 30000, 30000),
            "PNG one pixel wide" => PngBytes.WithSize(Png, 1, 16777216),
            "JPEG one pixel high" => TestImages.JpegWithSize(Jpeg, 16384, 1),
            "PNG heavy decode" or "PNG over the pixel limit" => Png,
            "JPEG 30000 wide" => TestImages.JpegWithSize(Jpeg, 30000, 30000),
            "JPEG zero size" => TestImages.JpegWithSize(Jpeg, 20, 0),
            "cut JPEG" => Jpeg[..20],
            "JPEG scan first" => [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02],
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Changes a copy, since the source array is shared by the other cases. An XOR with a nonzero
    /// value is certain to alter the byte, and here the checksum is left stale on purpose.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x55;
        return copy;
    }
}
