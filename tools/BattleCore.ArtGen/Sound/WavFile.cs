namespace BattleCore.ArtGen.Sound;

/// <summary>Writes a clip as a RIFF WAVE file: PCM, 16 bits, one channel, little-endian.</summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Write(Clip clip)
    {
        var data = clip.Samples.Length * 2;
        var bytes = new byte[HeaderBytes + data];
        var w = new Span<byte>(bytes);
        "RIFF"u8.CopyTo(w);
        Put32(w[4..], 36 + data);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        Put32(w[16..], 16);
        Put16(w[20..], 1);
        Put16(w[22..], 1);
        Put32(w[24..], Clip.Rate);
        Put32(w[28..], Clip.Rate * 2);
        Put16(w[32..], 2);
        Put16(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        Put32(w[40..], data);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            // Rounded to nearest by adding a half and flooring: the same integer everywhere.
            var s = Math.Clamp(clip.Samples[i], -1.0, 1.0) * 32767.0;
            Put16(w[(HeaderBytes + (i * 2))..], (short)Math.Floor(s + 0.5));
        }

        return bytes;
    }

    private static void Put16(Span<byte> at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(at, (short)v);

    private static void Put32(Span<byte> at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(at, v);
}
