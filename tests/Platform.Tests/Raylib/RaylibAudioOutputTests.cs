using CatJar.Platform.Raylib;

namespace CatJar.Platform.Tests.Raylib;

// The log's fallback sinks are shared by the whole process.
[Collection("Log")]
public class RaylibAudioOutputTests
{
    [Fact]
    public void WithoutADeviceItWarnsOnceAndPlaysOnSilently()
    {
        var sink = new MemoryLogSink();
        Log.FallbackSinks.Add(sink);
        // A runtime of its own: the log goes to the current runtime of the thread when there is
        // one, and an earlier test on this thread may have left its runtime current.
        using var rt = new Runtime();
        rt.LogSinks.Add(sink);
        try
        {
            using var audio = new RaylibAudioOutput();
            var clip = new AudioClip("tap", new float[] { 0, 0.5f, -0.5f, 0 }, 22050);
            audio.PlayOneShot(clip, 0.7f);
            audio.PlayOneShot(clip, 0.7f);
            var loop = audio.PlayLoop(clip, 0.4f);
            audio.Update();

            var warnings = sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("audio device"));
            if (audio.HasDevice)
            {
                Assert.Equal(0, warnings);
                return;
            }
            Assert.Equal(1, warnings);
            Assert.Null(clip.BackendData);
            Assert.True(loop.IsPlaying);
            Assert.Equal(0.4f, loop.Volume);
            loop.Stop();
            Assert.False(loop.IsPlaying);
        }
        finally
        {
            Log.FallbackSinks.Remove(sink);
        }
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void LoopVolumesStayBetweenZeroAndOne(float set, float expected)
    {
        using var audio = new RaylibAudioOutput();
        var voice = audio.PlayLoop(new AudioClip("tune", new float[64], 22050), 0.5f);
        voice.Volume = set;
        Assert.Equal(expected, voice.Volume);
        voice.Stop();
    }
}
