/*
 * Turns WAV bytes into interleaved float samples and writes such samples back as 16-bit PCM.
 * Decoding runs in two stages: TryDecode walks the chunks, remembering the format fields until it
 * meets the sound data, then hands both to TryConvert, which checks the fields and converts each
 * sample. Bad input is reported through a false result and a problem text, not an exception. No
 * state is kept between calls, so decoding and encoding are independent of each other.
 */
using System.Buffers.Binary;

namespace Trailhaul.Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAV: PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo, plain or in
/// the extensible header. Every size in the file is checked against the bytes really there, so a
/// truncated or hostile file is refused with the reason and never read past its end.
/// </summary>
public static class WavFile
{
    /// <summary>
    /// Both bounds are inclusive. The lower one also keeps a zero or negative rate away from the
    /// duration check, which multiplies and divides by the rate.
    /// </summary>
    public const int MinimumSampleRate = 8000;
    public const int MaximumSampleRate = 192000;

    /// <summary>Ten minutes: longer is not a game sound but a mistake, and would take gigabytes decoded.</summary>
    public const double MaximumSeconds = 600;

    public const long MaximumFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Codes as they stand in the format chunk. The extensible one only says that the real code
    /// lies further on, so TryConvert accepts just the other two.
    /// </summary>
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Samples holds Channels values per frame, left before right in stereo, each from -1 to 1.
    /// </summary>
    public readonly record struct Decoded(float[] Samples, int Channels, int SampleRate);

    public static bool TryDecode(ReadOnlySpan<byte> bytes, out Decoded decoded, out string problem)
    {
        decoded = default;
        // The length test comes first because the slices after it would throw on fewer than 12
        // bytes. The overall size in bytes 4 to 7 is not consulted; the walk is bounded by the
        // real length.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            problem = "not a RIFF WAVE file";
            return false;
        }

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(offset + 4, 4));
            var body = offset + 8;
            // The loop condition keeps body within the bytes, so the difference is never negative.
            // Size stays unsigned here: 0xFFFFFFFF compares as huge, where a signed reading would
            // be -1 and pass.
            if (size > (uint)(bytes.Length - body))
            {
                // Writers that stream often leave the data size unset or too large; take what is there.
                if (!id.SequenceEqual("data"u8))
                {
                    problem = $"chunk \"{Printable(id)}\" claims {size} bytes where {bytes.Length - body} remain (truncated)";
                    return false;
                }

                size = (uint)(bytes.Length - body);
            }

            var chunk = bytes.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    problem = "the format chunk is too short";
                    return false;
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The real code is the two bytes at offset 24, hence the 26. In a shorter chunk
                // the format stays 0xFFFE and TryConvert refuses it.
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The first data chunk ends the walk, so a format chunk after it would never be
                // read.
                if (!haveFormat)
                {
                    problem = "the sound data comes before its format";
                    return false;
                }

                return TryConvert(chunk, format, channels, rate, bits, out decoded, out problem);
            }

            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        problem = haveFormat ? "it has no sound data" : "it has no format chunk";
        return false;
    }

    /// <summary>16-bit PCM WAV bytes of interleaved float samples.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping must precede the cast to short, which could wrap a louder sample to the
            // opposite sign. 1 becomes 32767 and -1 becomes -32767.
            var s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], (short)MathF.Round(s * short.MaxValue));
        }

        return bytes;
    }

    /// <summary>
    /// The checks run before any arithmetic that relies on them: channels and bits must be known
    /// good before they form a divisor.
    /// </summary>
    private static bool TryConvert(ReadOnlySpan<byte> data, ushort format, ushort channels, int rate, ushort bits, out Decoded decoded, out string problem)
    {
        decoded = default;
        if (format != FormatPcm && format != FormatFloat)
        {
            problem = $"format {format} is not PCM or float";
            return false;
        }

        if (channels is not (1 or 2))
        {
            problem = $"{channels} channels (a sound is mono or stereo)";
            return false;
        }

        if (rate is < MinimumSampleRate or > MaximumSampleRate)
        {
            problem = $"sample rate {rate} Hz is outside {MinimumSampleRate} to {MaximumSampleRate}";
            return false;
        }

        var valid = format == FormatFloat ? bits == 32 : bits is 8 or 16 or 24 or 32;
        if (!valid)
        {
            problem = $"{bits}-bit {(format == FormatFloat ? "float" : "PCM")} samples are not supported";
            return false;
        }

        var bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        var frames = data.Length / (bytesPerSample * channels);
        if (frames == 0)
        {
            problem = "it has no sound data";
            return false;
        }

        // Tested before the array is allocated, so an overlong sound costs no memory. At 48000 Hz
        // the limit is 28,800,000 frames.
        if (frames > MaximumSeconds * rate)
        {
            problem = $"{frames / (double)rate:0} s is longer than the {MaximumSeconds:0} s a sound may last";
            return false;
        }

        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit
            // case fills the top three bytes of an int, putting the sign bit in place without
            // extra work: bytes 00 00 80 give -1.
            var value = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            samples[i] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }

        decoded = new Decoded(samples, channels, rate);
        problem = "";
        return true;
    }

    /// <summary>
    /// The id comes straight from the file, so bytes outside printable ASCII become question marks
    /// before it enters a message.
    /// </summary>
    private static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++)
        {
            chars[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        }

        return new string(chars);
    }
}
