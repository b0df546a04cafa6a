/*
 * Checks the generated sounds in two ways. One test writes the catalog twice and compares the
 * files with each other and with the repository's content folder, byte for byte. The other encodes
 * each clip in memory, then reads the WAV header and samples back to check format, loudness and
 * ending.
 */
using System.Buffers.Binary;
using BattleCore.ArtGen.Sound;

namespace BattleCore.ArtGen.Tests;

public sealed class SoundOutputTests
{
    [Fact]
    public void Generating_Twice_WritesTheSameBytes_AndTheCommittedFilesAreThem()
    {
        var first = GeneratedContent.NewScratchFolder();
        var second = GeneratedContent.NewScratchFolder();
        try
        {
            var files = SoundWriter.WriteAll(first, SoundCatalog.All());
            Assert.Equal(files, SoundWriter.WriteAll(second, SoundCatalog.All()));
            var committed = Path.Combine(ArtOutputTests.RepositoryRoot(), "content");
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(first, file));
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), $"{file} differs between two runs");
                var path = Path.Combine(committed, file);
                Assert.True(File.Exists(path) && bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)),
                    $"content/{file} is missing or stale: run dotnet run --project tools/BattleCore.ArtGen -- content");
            }
        }
        finally
        {
            Directory.Delete(first, recursive: true);
            Directory.Delete(second, recursive: true);
        }
    }

    [Fact]
    public void EverySound_IsMono16BitPcm_Audible_Unclipped_AndEndsSilent()
    {
        foreach (var clip in SoundCatalog.All())
        {
            var bytes = WavFile.Write(clip);
            var header = bytes.AsSpan();
            Assert.True(header[..4].SequenceEqual("RIFF"u8) && header[8..12].SequenceEqual("WAVE"u8), clip.Name);
            // A RIFF size leaves out the first 8 bytes, the tag and the size itself. The fields
            // after it are format (1 is PCM), channel count, sample rate, bits per sample and the
            // byte length of the data.
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(header[4..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(header[20..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(header[22..]));
            Assert.Equal(Clip.Rate, BinaryPrimitives.ReadInt32LittleEndian(header[24..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(header[34..]));
            Assert.Equal(bytes.Length - WavFile.HeaderBytes, BinaryPrimitives.ReadInt32LittleEndian(header[40..]));

            var peak = 0;
            for (var i = WavFile.HeaderBytes; i < bytes.Length; i += 2)
            {
                // Widened to int before Abs, because Math.Abs throws on the short -32768; as an
                // int it becomes 32768 and fails the range below.
                peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(header[i..])));
            }

            // The lower bound catches a clip that is nearly silent, the upper one a clip that
            // reaches the 16-bit limit of 32767.
            Assert.InRange(peak, 8000, 32000);

            // A sound (or a loop's seam) that stops on a loud sample clicks.
            var last = BinaryPrimitives.ReadInt16LittleEndian(header[^2..]);
            var firstSample = BinaryPrimitives.ReadInt16LittleEndian(header[WavFile.HeaderBytes..]);
            Assert.True(Math.Abs((int)last) < 400, $"{clip.Name} ends on sample {last}");
            // A loop jumps from its last sample to its first, so these two must be close; a clip
            // that does not loop skips this check.
            Assert.True(!clip.Loops || Math.Abs(last - firstSample) < 400, $"{clip.Name} loops from {last} to {firstSample}");
        }
    }
}
