/*
 * Checks Wav.Write and Wav.Read with real files: a round trip, the formats that can be read, and
 * the errors for those that cannot. Build puts files together field by field, with sample data
 * from Pcm16 or Float32, so reading is tested apart from what Wav.Write produces. The Readable and
 * Unsupported tables feed the two theories, which save each case to disk before reading it. Each
 * test instance has its own temporary folder, which Dispose deletes, so fixed file names do not
 * collide.
 */
using System.Buffers.Binary;

namespace CatJar.Platform.Tests.Audio;

public sealed class WavTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("catjar-wav-");

    public void Dispose() => dir.Delete(true);

    /// <summary>
    /// The trailing underscore keeps this name apart from System.IO.File, which the tests also
    /// call.
    /// </summary>
    private string File_(string name) => Path.Combine(dir.FullName, name);

    /// <summary>Builds a WAV file by hand: a fmt chunk, optional extra chunks, a data chunk.</summary>
    private static byte[] Build(ushort format, ushort channels, int rate, ushort bits, byte[] data, byte[]? extraChunk = null, bool extensible = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The plain format chunk has 16 bytes. The extensible one adds a 2-byte extension size and
        // the 22 bytes it announces, 40 in all.
        w.Write(extensible ? 40u : 16u);
        // 0xFFFE marks the extensible layout; the real format code then follows in the sub-format
        // field.
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels); w.Write(rate); w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22); w.Write(bits); w.Write(0u);
            w.Write(format); w.Write(new byte[14]); // sub-format GUID: code then the fixed tail
        }
        if (extraChunk != null)
        {
            w.Write("LIST"u8); w.Write((uint)extraChunk.Length); w.Write(extraChunk);
            // RIFF chunks are padded to an even size, but the stored length leaves the pad out: 3
            // bytes are announced as 3 and take up 4.
            if (extraChunk.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("data"u8); w.Write((uint)data.Length); w.Write(data);
        w.Flush();
        var b = ms.ToArray();
        // The RIFF size at offset 4 excludes the first 8 bytes and is known only once all chunks
        // are written, so it is filled in last.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(b.Length - 8));
        return b;
    }

    private static byte[] Pcm16(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        return b;
    }

    private static byte[] Float32(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    [Fact]
    public void WriteThenRead_KeepsSamplesRateAndLength_ClampingOverload()
    {
        // 1.7 and -3 lie outside the valid range and must come back as 1 and -1.
        var samples = new float[] { 0, 0.5f, -0.5f, 0.25f, 1f, -1f, 1.7f, -3f, 0.0001f };
        var path = File_("round.wav");
        Wav.Write(path, new AudioClip("x", samples, 22050));
        var back = Wav.Read(path);
        // The name comes from the file; the "x" given to the written clip is not kept.
        Assert.Equal("round", back.Name);
        Assert.Equal(22050, back.SampleRate);
        Assert.Equal(samples.Length, back.Samples.Length);
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(Math.Clamp(samples[i], -1f, 1f), back.Samples[i], 1f / 16000);
        // A 44-byte header plus 2 bytes per sample: 9 samples make 62 bytes.
        Assert.Equal(44 + samples.Length * 2, new FileInfo(path).Length);
    }

    /// <summary>
    /// 16-bit values are divided by 32768, so 16384 reads as 0.5. Stereo is averaged per frame:
    /// 16384 and 0 give 0.25.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Readable => new()
    {
        { "16-bit mono", Build(1, 1, 8000, 16, Pcm16(16384, -16384, 32767)), 8000, new[] { 0.5f, -0.5f, 32767 / 32768f } },
        { "16-bit stereo is mixed", Build(1, 2, 11025, 16, Pcm16(16384, 0, -16384, -16384)), 11025, new[] { 0.25f, -0.5f } },
        { "float mono", Build(3, 1, 48000, 32, Float32(0.1f, -0.7f)), 48000, new[] { 0.1f, -0.7f } },
        { "float stereo is mixed", Build(3, 2, 44100, 32, Float32(1f, 0f, 0.2f, 0.4f)), 44100, new[] { 0.5f, 0.3f } },
        { "extensible float", Build(3, 1, 44100, 32, Float32(0.3f), extensible: true), 44100, new[] { 0.3f } },
        { "odd chunk before data is skipped with its pad byte", Build(1, 1, 8000, 16, Pcm16(8192), extraChunk: new byte[] { 1, 2, 3 }), 8000, new[] { 0.25f } },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Read_DecodesSupportedFormats(string what, byte[] file, int rate, float[] expected)
    {
        var path = File_("in.wav");
        File.WriteAllBytes(path, file);
        var clip = Wav.Read(path);
        Assert.Equal(rate, clip.SampleRate);
        // The length is compared before the loop indexes the samples, and the case's description
        // is shown if it differs.
        Assert.True(expected.Length == clip.Samples.Length, what);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 1e-4f);
    }

    /// <summary>
    /// The last case cuts a valid file after 36 bytes, the 12-byte RIFF header plus the 24-byte
    /// format chunk, so it ends just before its data chunk.
    /// </summary>
    public static TheoryData<byte[], string> Unsupported => new()
    {
        { Build(1, 1, 8000, 8, new byte[] { 1, 2 }), "8-bit PCM" },
        { Build(1, 1, 8000, 24, new byte[6]), "24-bit PCM" },
        { Build(3, 1, 8000, 64, new byte[16]), "64-bit float" },
        { Build(2, 1, 8000, 16, new byte[4]), "format code 2" },
        { Build(1, 6, 8000, 16, new byte[24]), "channel count 6" },
        { "RIFF\0\0\0\0AVI LIST"u8.ToArray(), "not a WAV file" },
        { new byte[3], "not a WAV file" },
        { Build(1, 1, 8000, 16, Pcm16(1))[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void Read_UnsupportedOrBrokenFile_ThrowsNamingFileAndReason(byte[] file, string reason)
    {
        var path = File_("odd.wav");
        File.WriteAllBytes(path, file);
        var e = Assert.Throws<FormatException>(() => Wav.Read(path));
        // The message must open with the full path, so a bad file can be found from the error
        // alone.
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
