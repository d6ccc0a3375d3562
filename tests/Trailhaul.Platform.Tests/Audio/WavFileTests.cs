/*
 * Builds WAV files byte by byte in memory and checks what the decoder makes of them. Wav writes
 * the header and chunks from its arguments, including wrong ones, and the two tables pair such
 * files with the samples or the log message expected. A file that can't be used must give null and
 * a log line with its name and the fault, not an exception. The last test covers a missing file
 * and sends samples through WavFile.Encode and back.
 */
using System.Buffers.Binary;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Tests.AudioTests;

public sealed class WavFileTests
{
    /// <summary>A WAV file of the given header fields around raw sample bytes, optionally cut short or with extra chunks.</summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, int? dataSize = null, bool extensible = false, bool junkFirst = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // A placeholder for the RIFF size, filled in at the end when the length is known.
        w.Write(0);
        w.Write("WAVE"u8);
        if (junkFirst)
        {
            w.Write("LIST"u8);
            // RIFF chunks start at even offsets, so a chunk of 3 bytes is followed by a pad byte
            // that its size leaves out. A reader that skips just 3 bytes would look for "fmt " one
            // byte too early.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }

        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        // 0xFFFE marks the extensible header, where the real format stands in the extension below.
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            // The extension adds 24 bytes to the plain 16, which gives the 40 claimed above: its
            // own size, the valid bits, the speaker mask, and a 16-byte subformat id whose first
            // two bytes are the format.
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0);
            w.Write(format);
            w.Write(new byte[14]);
        }

        w.Write("data"u8);
        // A given dataSize makes the header disagree with the bytes that follow; -1 reads as
        // 0xFFFFFFFF when unsigned.
        w.Write(dataSize ?? data.Length);
        w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        // The RIFF size leaves out the 8 bytes of the tag and of the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Int16s(params short[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Whole-number samples are divided by half their range: 16384 / 32768 = 0.5, and the 24-bit
    /// bytes 0, 0, 0x40 are 0x400000 / 0x800000 = 0.5. 8-bit samples are unsigned around 128, so
    /// 255 becomes 127 / 128 = 0.9921875. Float samples are held within -1 to 1, and NaN becomes 0.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> GoodFiles => new()
    {
        { "16-bit mono", Wav(1, 1, 22050, 16, Int16s(16384, -32768, 0)), 1, [0.5f, -1f, 0f] },
        { "8-bit mono", Wav(1, 1, 8000, 8, [128, 255, 0]), 1, [0f, 0.9921875f, -1f] },
        { "24-bit stereo", Wav(1, 2, 48000, 24, [0, 0, 0x40, 0, 0, 0xC0]), 2, [0.5f, -0.5f] },
        { "32-bit PCM", Wav(1, 1, 44100, 32, BitConverter.GetBytes(int.MinValue)), 1, [-1f] },
        { "float, loud samples clipped", Wav(3, 1, 44100, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(3f), .. BitConverter.GetBytes(float.NaN)]), 1, [0.25f, 1f, 0f] },
        { "extensible header", Wav(1, 2, 44100, 16, Int16s(8192, -8192)), 2, [0.25f, -0.25f] },
        { "a chunk before the format", Wav(1, 1, 44100, 16, Int16s(16384), junkFirst: true), 1, [0.5f] },
        { "data size left unset by a streaming writer", Wav(1, 1, 44100, 16, Int16s(16384, 16384), dataSize: -1), 1, [0.5f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void GoodFilesDecodeToTheirSamples(string kind, byte[] file, int channels, float[] samples)
    {
        var log = new GameLog();
        var clip = AudioClip.FromWav(kind, file, log);

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        // Compared without a tolerance, which works because the values in the table are exact in
        // binary.
        Assert.Equal(samples, clip.Samples.ToArray());
    }

    /// <summary>
    /// The cuts follow the layout: 12 bytes of RIFF header and 8 of chunk header leave 10 of the
    /// first 30 for the format, and 36 bytes end just before the data chunk. A stereo 16-bit frame
    /// takes 4 bytes, so 3 hold no whole frame. 8000 × 3600 bytes of 8-bit mono at 8000 Hz make the
    /// 3600 s.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "not a RIFF WAVE file" },
        { "a PNG", [0x89, .. "PNG\r\n\u001a\n"u8.ToArray(), 0, 0, 0, 0], "not a RIFF WAVE file" },
        { "cut inside the format", Wav(1, 1, 44100, 16, Int16s(1))[..30], "chunk \"fmt \" claims 16 bytes where 10 remain (truncated)" },
        { "no data", Wav(1, 1, 44100, 16, [])[..36], "it has no sound data" },
        { "compressed", Wav(2, 1, 44100, 4, [1, 2]), "format 2 is not PCM or float" },
        { "surround", Wav(1, 6, 44100, 16, new byte[12]), "6 channels (a sound is mono or stereo)" },
        { "no sample rate", Wav(1, 1, 0, 16, new byte[2]), "sample rate 0 Hz is outside 8000 to 192000" },
        { "12-bit", Wav(1, 1, 44100, 12, new byte[4]), "12-bit PCM samples are not supported" },
        { "64-bit float", Wav(3, 1, 44100, 64, new byte[8]), "64-bit float samples are not supported" },
        { "less than one frame", Wav(1, 2, 44100, 16, new byte[3]), "it has no sound data" },
        { "an hour long", Wav(1, 1, 8000, 8, new byte[8000 * 3600]), "3600 s is longer than the 600 s a sound may last" },
    };

    // Not enumerated at discovery: the runner would copy the hour of sound into every test case's description.
    [Theory]
    [MemberData(nameof(BadFiles), DisableDiscoveryEnumeration = true)]
    public void BadFilesAreRefusedWithALogLineNamingThemAndTheFault(string kind, byte[] file, string problem)
    {
        var log = new GameLog();

        Assert.Null(AudioClip.FromWav($"sounds/{kind}.wav", file, log));
        Assert.True(log.Contains($"Sound sounds/{kind}.wav refused: {problem}."), string.Join("\n", log.Since(0).Select(l => l.Message)));
    }

    [Fact]
    public void AMissingFileIsLoggedAndWhatIsWrittenReadsBack()
    {
        var log = new GameLog();
        var missing = Path.Combine(Path.GetTempPath(), "trailhaul-no-such-dir", "gone.wav");
        Assert.Null(AudioClip.LoadWav(missing, log));
        Assert.True(log.Contains($"Sound {missing} could not be read"));

        // Four values on two channels make two frames, which is the frame count expected below.
        var written = WavFile.Encode([0.5f, -0.5f, 1f, -1f], 2, 32000);
        var clip = AudioClip.FromWav("round trip", written, log);
        Assert.NotNull(clip);
        Assert.Equal((2, 32000, 2), (clip.Channels, clip.SampleRate, clip.FrameCount));
        // Storing a sample as a whole number rounds it, so three decimals are compared.
        Assert.All(clip.Samples.ToArray().Zip([0.5f, -0.5f, 1f, -1f]), p => Assert.Equal(p.Second, p.First, 3));
    }
}
