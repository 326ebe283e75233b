/*
 * Converts between WAV files and mono clips of float samples. Read loads the whole file and passes
 * the bytes to Decode, which walks the chunks, remembers the format chunk and turns the first data
 * chunk into samples, averaging stereo. Write builds a fixed header and the samples in one buffer
 * and saves it in one go. Read reports trouble as a FormatException naming the file, while errors
 * from writing reach the caller unchanged.
 */
using System.Buffers.Binary;

namespace CatJar.Platform;

/// <summary>WAV files: reads 16-bit PCM and 32-bit float, mono or stereo (mixed to mono); writes 16-bit PCM mono.</summary>
public static class Wav
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads a WAV file; the clip is named after the file. Unsupported or broken files throw a <see cref="FormatException"/> naming the file.</summary>
    public static AudioClip Read(string path) => Read(path, Path.GetFileNameWithoutExtension(path));

    /// <summary>Reads a WAV file into a clip called <paramref name="name"/>.</summary>
    public static AudioClip Read(string path, string name)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot read the sound ({e.Message})", e);
        }
        // Arguments are evaluated from left to right, so Decode has set the rate by the time it is
        // passed on.
        return new AudioClip(name, Decode(data, path, out int rate), rate);
    }

    /// <summary>
    /// Works on bytes alone; the file name serves only the error messages. Other chunks are
    /// skipped, and reading ends with the first data chunk.
    /// </summary>
    internal static float[] Decode(byte[] b, string file, out int sampleRate)
    {
        FormatException Bad(string reason) => new($"{file}: {reason}");

        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) throw Bad("not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFmt = false;
        // A chunk header takes 8 bytes, a tag and a size; fewer bytes left over at the end are
        // ignored.
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (Tag(b, pos, "fmt "))
            {
                // Byte rate and block size, at offsets 8 to 13, are not read; the frame size is
                // worked out from channels and bits instead.
                if (size < 16 || body + 16 > b.Length) throw Bad("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                if (format == FormatExtensible)
                {
                    // the real format code is the first two bytes of the sub-format GUID
                    if (size < 40 || body + 26 > b.Length) throw Bad("the extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
                }
                haveFmt = true;
            }
            else if (Tag(b, pos, "data"))
            {
                if (!haveFmt) throw Bad("the data comes before the format chunk");
                string kind = format switch { FormatPcm => $"{bits}-bit PCM", FormatFloat => $"{bits}-bit float", _ => $"format code {format}" };
                if (!((format == FormatPcm && bits == 16) || (format == FormatFloat && bits == 32)))
                    throw Bad($"unsupported sample format {kind} (16-bit PCM or 32-bit float only)");
                if (channels is not (1 or 2)) throw Bad($"unsupported channel count {channels} (mono or stereo only)");
                // Read as a signed number, so a rate of 2^31 or more shows up negative and is
                // refused too.
                if (rate <= 0) throw Bad($"invalid sample rate {rate}");
                // a streamed file may claim more data than it has: use what is there
                long avail = Math.Min(size, (long)b.Length - body);
                int bytesPer = bits / 8;
                // Whole division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
                // frames. No data gives an empty array.
                int frames = (int)(avail / (bytesPer * channels));
                var outp = new float[frames];
                var span = b.AsSpan(body);
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int at = (i * channels + c) * bytesPer;
                        // Brings PCM to the float range: -32768 becomes -1 and 32767 just under 1.
                        sum += format == FormatPcm
                            ? BinaryPrimitives.ReadInt16LittleEndian(span.Slice(at)) / 32768f
                            : BinaryPrimitives.ReadSingleLittleEndian(span.Slice(at));
                    }
                    // The mean, not the sum, so two full-scale channels stay within range.
                    float s = sum / channels;
                    outp[i] = float.IsFinite(s) ? s : 0;
                }
                sampleRate = rate;
                return outp;
            }
            // chunks are padded to an even size
            long next = (long)body + size + (size & 1);
            // Once past this test the position fits an int. A chunk claiming to reach beyond the
            // file ends the search and leads to the error below.
            if (next > b.Length) break;
            pos = (int)next;
        }
        throw Bad(haveFmt ? "no data chunk" : "no format chunk");
    }

    /// <summary>Writes a clip as a 16-bit PCM mono WAV file (samples clamped to [-1, 1]).</summary>
    public static void Write(string path, AudioClip clip)
    {
        int n = clip.Samples.Length;
        // 44 bytes of header: 12 for RIFF/WAVE, 24 for the format chunk and 8 for the data chunk's
        // tag and size.
        var b = new byte[44 + n * 2];
        void Put(int at, string tag) { for (int i = 0; i < 4; i++) b[at + i] = (byte)tag[i]; }
        Put(0, "RIFF");
        // The size leaves out the tag and the size field itself, so 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + n * 2));
        Put(8, "WAVE");
        Put(12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), clip.SampleRate);
        // Bytes per second: one channel of 2 bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        Put(36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)(n * 2));
        for (int i = 0; i < n; i++)
        {
            float s = clip.Samples[i];
            // Must come before the clamp, which would let NaN through.
            if (!float.IsFinite(s)) s = 0;
            // Scaled by 32767 so that 1 still fits a short. Read divides by 32768, so a full-scale
            // sample comes back slightly lower.
            short v = (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), v);
        }
        File.WriteAllBytes(path, b);
    }

    /// <summary>
    /// False when fewer than four bytes remain, so callers need no length check of their own. The
    /// tag must have four characters.
    /// </summary>
    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
