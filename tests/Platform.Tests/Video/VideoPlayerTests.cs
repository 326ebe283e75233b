/*
 * Checks the video player against a decoder fed by hand, and the ffmpeg decoder's static helpers
 * for addresses, sizes and rates. Make registers the fake decoder, then puts a player and a
 * picture on one object. Prepare makes the player open a stream, which the test reaches through
 * the decoder's Opened list; it feeds frames there, runs the world and looks at the picture, the
 * frame count or the errors. No movie is fetched or decoded.
 */
using System.Collections.Concurrent;
using CatJar.Platform.Tests.Core;

namespace CatJar.Platform.Tests.Video;

public sealed class VideoPlayerTests
{
    /// <summary>A decoder whose frames the test hands over: frame n is filled with the byte n.</summary>
    private sealed class HandFedStream : IVideoStream
    {
        public readonly ConcurrentQueue<VideoFrame> Ready = new();
        /// <summary>
        /// Counts the frames made so far and is also the index of the next one.
        /// </summary>
        public long Made;
        public bool Disposed;
        public int Width => 4;
        public int Height => 2;
        public double FrameRate { get; init; } = 30;
        /// <summary>
        /// Ready from the first fed frame on, so a test that feeds nothing keeps the stream
        /// unprepared.
        /// </summary>
        public bool IsPrepared => Made > 0;
        public string? Error { get; set; }

        public void Feed(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The bytes are built before the initializer raises Made, so a frame's fill and
                // its Index agree. The fill is a byte and starts again at 0 after 255.
                var f = new VideoFrame(Enumerable.Repeat((byte)Made, 4 * 2 * 4).ToArray()) { Index = Made++ };
                Ready.Enqueue(f);
            }
        }

        public bool TryTake(out VideoFrame frame) => Ready.TryDequeue(out frame!);
        /// <summary>
        /// Every fed frame has its own new array, so there is nothing to take back.
        /// </summary>
        public void Recycle(VideoFrame frame) { }
        public void Dispose() => Disposed = true;
    }

    private sealed class HandFedDecoder : IVideoDecoder
    {
        /// <summary>
        /// Keeps every stream in the order it was opened, so tests can tell a reopened one from the
        /// first.
        /// </summary>
        public readonly List<(string Url, HandFedStream Stream)> Opened = new();
        public double Rate = 30;
        public string? FailWith;

        public IVideoStream Open(string url, bool loop)
        {
            // Rate and FailWith are copied at this moment, so a test must set them before the
            // player opens its stream.
            var s = new HandFedStream { FrameRate = Rate, Error = FailWith };
            Opened.Add((url, s));
            return s;
        }
    }

    /// <summary>
    /// The caller owns the world and must dispose it.
    /// </summary>
    private static (TestWorld World, VideoPlayer Player, RawImage Picture, HandFedDecoder Decoder) Make(double rate = 30)
    {
        var w = new TestWorld();
        var decoder = new HandFedDecoder { Rate = rate };
        w.Rt.Register<IVideoDecoder>(decoder);
        var o = w.Root("Movie");
        var picture = o.AddComponent<RawImage>();
        var player = o.AddComponent<VideoPlayer>();
        player.Url = "http://127.0.0.1/movie.mp4";
        return (w, player, picture, decoder);
    }

    [Theory]
    [InlineData(30, 60, 30)]
    [InlineData(24, 60, 24)]
    [InlineData(60, 60, 60)]
    [InlineData(25, 120, 25)]
    public void FramesFollowTheMoviesOwnRateOnTheGameClock(double rate, int frames, int shown)
    {
        var (w, player, picture, decoder) = Make(rate);
        using var _ = w;
        player.Prepare();
        var stream = decoder.Opened.Single().Stream;
        int seen = 0;
        // The first frame is filled with 0, so starting at 255 makes it count as new. At most
        // about 120 frames are used, so the fill never gets to 255.
        byte last = 255;
        // The second number in the data is game frames per second, so this runs two seconds. For
        // 25 and 120 that is 240 steps of 1/120 s, and 49 to 51 pictures must be seen.
        for (int i = 0; i < frames * 2; i++)
        {
            if (stream.Ready.Count < 3) stream.Feed(1); // a decoder that keeps up
            w.Frames(1, frames == 120 ? 1.0 / 120 : 1.0 / 60);
            if (picture.Texture != null && picture.Texture.Rgba[0] != last) { seen++; last = picture.Texture.Rgba[0]; }
        }
        // two seconds of game time
        Assert.InRange(seen, 2 * shown - 1, 2 * shown + 1);
        Assert.Same(player.Texture, picture.Texture);
        // The texture's revision goes up once for each frame shown, even though the texture object
        // stays the same.
        Assert.Equal(player.FramesShown, picture.Texture!.Revision);
    }

    [Fact]
    public void ADecoderThatFellBehindPicksUpInsteadOfRushing()
    {
        var (w, player, picture, decoder) = Make(30);
        using var _ = w;
        player.Prepare();
        var stream = decoder.Opened.Single().Stream;
        stream.Feed(1);
        w.Frames(1);
        w.Frames(60); // a second with nothing new
        stream.Feed(10);
        w.Frames(1);
        // Taken after the first frame that follows the stall, so the check below measures only the
        // pace of the next ten.
        long afterStall = player.FramesShown;
        w.Frames(10);
        // 10 frames at 60 Hz is a third of a second: about 5 frames of a 30 fps movie, not all 10 at once
        Assert.InRange(player.FramesShown - afterStall, 4, 6);
    }

    [Fact]
    public void AnErrorBeforeAnyoneListensIsToldOnTheFirstFrameAfterSubscribing()
    {
        var (w, player, _, decoder) = Make();
        using var __ = w;
        decoder.FailWith = "broken movie";
        player.Prepare();
        // Nobody listens during these frames, so the player has to keep the error, and it must
        // already have closed the stream.
        w.Frames(3);
        Assert.Equal("broken movie", player.LastError);
        Assert.True(decoder.Opened.Single().Stream.Disposed);

        var heard = new List<string>();
        player.ErrorReceived += (source, message) => heard.Add(message);
        Assert.Empty(heard); // not inside the subscription
        w.Frames(1);
        Assert.Equal(new[] { "broken movie" }, heard);
        w.Frames(5);
        // The kept error is told once and not again on later frames.
        Assert.Single(heard);
    }

    [Fact]
    public void WithoutADecoderPrepareReportsAnError()
    {
        using var w = new TestWorld();
        var player = w.Root("Movie").AddComponent<VideoPlayer>();
        var heard = new List<string>();
        player.ErrorReceived += (_, m) => heard.Add(m);
        // No decoder was registered in this world. The listener is already there, so the error may
        // come during this call or on the next frame.
        player.Prepare();
        w.Frames(1);
        Assert.Single(heard);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void HidingThePlayerStopsTheDecoderAndShowingItStartsAgain()
    {
        var (w, player, _, decoder) = Make();
        using var __ = w;
        player.Prepare();
        decoder.Opened[0].Stream.Feed(2);
        w.Frames(2);
        // Hiding must close the stream at once, as no frame runs before the check.
        player.Object.SetActive(false);
        Assert.True(decoder.Opened[0].Stream.Disposed);
        player.Object.SetActive(true);
        // Showing the object opens a second stream without another call to Prepare.
        Assert.Equal(2, decoder.Opened.Count);
        SceneObject.Destroy(player.Object);
        // Destroying is given a frame to take effect before the stream is checked.
        w.Frames(1);
        Assert.True(decoder.Opened[1].Stream.Disposed);
    }

    /// <summary>
    /// Only http and https addresses with a host pass, in any letter case. Spaces and line breaks
    /// are refused, as is a leading dash, which ffmpeg would read as an option; concat and subfile
    /// are ffmpeg protocols that can open local files.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8787/files/movie/promo.mp4", true)]
    [InlineData("https://example.com/a.mp4?x=1", true)]
    [InlineData("HTTP://example.com/a.mp4", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("-i /etc/passwd", false)]
    [InlineData("http://example.com/a.mp4 -f null x", false)]
    [InlineData("http://example.com/a\n.mp4", false)]
    [InlineData("concat:http://a|file:/etc/passwd", false)]
    [InlineData("subfile,,start,0,end,0,,:http://a", false)]
    [InlineData("ftp://example.com/a.mp4", false)]
    [InlineData("http:///a.mp4", false)]
    [InlineData("", false)]
    public void OnlyPlainHttpMoviesReachFfmpeg(string url, bool allowed)
    {
        // CheckUrl answers null for an address it accepts.
        Assert.Equal(allowed, FfmpegVideoDecoder.CheckUrl(url) == null);
    }

    /// <summary>
    /// The picture keeps its shape and is never enlarged: 1920 by 1080 is divided by 3 to fit 640.
    /// For 641 by 3 the height becomes 2.995, which goes down to the even 2, while 1 by 1 is raised
    /// to the smallest even size.
    /// </summary>
    [Theory]
    [InlineData(480, 270, 480, 270)]
    [InlineData(1920, 1080, 640, 360)]
    [InlineData(1080, 1920, 360, 640)]
    [InlineData(641, 3, 640, 2)]
    [InlineData(1, 1, 2, 2)]
    public void PicturesAreShrunkToTheLimitsInEvenSizes(int w, int h, int ow, int oh)
    {
        Assert.Equal((ow, oh), FfmpegVideoDecoder.OutputSize(w, h, 640, 640));
    }

    /// <summary>
    /// 0 stands for a rate that can't be used: a zero divisor, text that is no number, or a value
    /// as large as 100000. 30000/1001 is 29.97003, hence the comparison to two decimals.
    /// </summary>
    [Theory]
    [InlineData("24/1", 24)]
    [InlineData("30000/1001", 29.97)]
    [InlineData("0/0", 0)]
    [InlineData("25", 25)]
    [InlineData("1/0", 0)]
    [InlineData("100000/1", 0)]
    [InlineData("x/y", 0)]
    public void FrameRatesAreReadFromFfprobe(string text, double fps)
    {
        Assert.Equal(fps, FfmpegVideoDecoder.ParseRate(text), 2);
    }
}
