/*
 * Tests the raylib drawing backend by its visible results (pixels read back from screenshots and
 * textures) and by the counters RaylibGraphics keeps about rasters, uploads and memory. A test
 * body runs inside shared.Run, writes small SVG files or makes raw textures, and draws them
 * through a graphics object and a camera of its own. RunFrames supplies complete frames, and
 * Settle repeats them until no worker raster is pending, which has to happen before a test looks
 * at worker results. The window outlives a single test, so a test that resizes it must put the
 * size back.
 */
using System.Numerics;
using CatJar.Platform.Raylib;
using CatJar.Tests.Shared;

namespace CatJar.Platform.Tests.Raylib;

/// <summary>Draws into a real window, one for the class (needs a display; ./test.sh gives it an Xvfb).</summary>
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable, IClassFixture<SharedWindow>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this folder belongs to one test
    /// case and equal file names in different tests do not collide. The window comes from the class
    /// fixture and is the same for them all.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("catjar-window-").FullName;
    private readonly SharedWindow shared;

    public WindowTests(SharedWindow shared) => this.shared = shared;

    /// <summary>
    /// Runs after the test case whether it passed or failed. The delete is recursive because the
    /// SVG files and screenshots are still in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, true);

    // Left half red, right half blue: shows whether a mirrored draw really mirrors.
    private const string Halves = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100">
          <rect x="0" y="0" width="50" height="100" fill="#e03030"/>
          <rect x="50" y="0" width="50" height="100" fill="#3050e0"/>
        </svg>
        """;

    /// <summary>
    /// The sample points in the tests depend on this geometry. Drawn 4 by 4.8 units, 50 SVG units
    /// make one world unit; the cat is a circle of radius 40 around (100, 150), and the glass
    /// around it is see-through, so the wall shows in its colour.
    /// </summary>
    private const string Jar = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="240" viewBox="0 0 200 240">
          <rect x="30" y="50" width="140" height="180" rx="30" fill="#a8d8f0" fill-opacity="0.8"
                stroke="#3b2f2f" stroke-width="6"/>
          <rect x="40" y="10" width="120" height="44" rx="10" fill="#d83a3a" stroke="#3b2f2f" stroke-width="6"/>
          <circle cx="100" cy="150" r="40" fill="#f0a040"/>
        </svg>
        """;

    /// <summary>
    /// With row vectors the leftmost matrix acts first: the unit quad is scaled, then turned about
    /// its own origin, then moved. Turning after the move would swing it around the world's origin
    /// instead. For sprites the position is the centre, and a negative width mirrors: size (-2, 2)
    /// at x = 2.5 covers 1.5 to 3.5 with left and right exchanged.
    /// </summary>
    private static Matrix3x2 Quad(Vector2 at, Vector2 size, float degrees = 0) =>
        Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(at);

    [Fact]
    public void DrawsSpritesSolidsAndTextIntoAScreenshot()
    {
        shared.Run(() =>
        {
            File.WriteAllText(Path.Combine(folder, "halves.svg"), Halves);
            File.WriteAllText(Path.Combine(folder, "jar.svg"), Jar);
            var halves = new Sprite("Test/Halves", Path.Combine(folder, "halves.svg"), new Vector2(100, 100));
            var jar = new Sprite("Test/Jar", Path.Combine(folder, "jar.svg"), new Vector2(200, 240));
            var shot = Path.Combine(folder, "shot.png");
            var wall = Color.TryParse("#e8dcc8", out var w) ? w : Color.White;
            var brown = Color.TryParse("#3b2f2f", out var b) ? b : Color.Black;

            var window = shared.Window;
            // Both are disposed at the end of the lambda, in reverse order, so the graphics object
            // goes before the font it was given, and both go while still inside shared.Run.
            using var font = RaylibFont.LoadSystemFont();
            using var graphics = new RaylibGraphics(font);
            var measurer = new RaylibTextMeasurer(font);
            var camera = new Camera { ScreenSize = window.Size };
            // The pixel sums below rest on this size: 450 pixels across ten world units are 45
            // pixels a unit. Failing here is clearer than a wrong colour later.
            Assert.Equal(new Vector2(450, 800), window.Size);

            var plain = Quad(new(-2.5f, -4f), new(2f, 2f));
            var mirrored = Quad(new(2.5f, -4f), new(-2f, 2f));
            // Three frames with three sprite draws each make nine draws. The count of two
            // rasterisations further down means something only because the draws are repeated.
            for (int frame = 0; frame < 3; frame++)
            {
                graphics.BeginFrame(camera, wall);
                graphics.DrawSolid(Quad(new(0, 6f), new(6f, 1.2f), 8f), brown);
                graphics.DrawSprite(jar, Quad(new(0, 1f), new(4f, 4.8f)), Color.White);
                graphics.DrawSprite(halves, plain, Color.White);
                graphics.DrawSprite(halves, mirrored, Color.White);
                // Line box top-left at (-4.5, 8.6), 0.8 world units per em.
                graphics.DrawTextLine("CatJar ねこの部屋", Quad(new(-4.5f, 8.6f), new(0.8f, 0.8f)), 1f, brown);
                graphics.EndFrame();
            }
            window.Screenshot(shot);
            // The pattern rejects both an unset and an empty variable, so the copy is made only
            // when a path is given. It comes before the assertions, so the picture is kept even
            // when one of them fails.
            if (Environment.GetEnvironmentVariable("CATJAR_KEEP_SCREENSHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);

            // Each sprite was rasterised once for its size, not once per frame or per draw.
            Assert.Equal(2, graphics.Rasterisations);
            // Kana are full-width glyphs in a Japanese font; a missing glyph would be a narrow '?'.
            Assert.True(font.CanShowJapanese, $"font {font.FilePath} cannot show Japanese");
            // At size 10 a full-width glyph is about 10 wide, so two kana should measure about 20
            // and the single kanji on the next line about 10. The ranges leave a tenth either way.
            Assert.InRange(measurer.MeasureWidth("ねこ", 10f), 18f, 22f);
            Assert.InRange(measurer.MeasureWidth("猫", 10f), 9f, 11f);

            var png = new SkiaImageDecoder().Decode(File.ReadAllBytes(shot), out var error);
            Assert.True(png is not null, error);
            Assert.Equal((450, 800), (png.Width, png.Height));

            (int R, int G, int B) Pixel(Vector2 world)
            {
                var s = camera.WorldToScreenPoint(world);
                // Four bytes a pixel, rows from the top down: pixel (10, 2) of a 450 wide picture
                // starts at (2 * 450 + 10) * 4 = 3640. The casts must come before the
                // multiplication, or a fractional y would shift the column as well.
                int i = ((int)s.Y * png.Width + (int)s.X) * 4;
                return (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
            }
            void Near((int R, int G, int B) want, Vector2 world, string what)
            {
                var got = Pixel(world);
                // Compared channel by channel, so a match in brightness alone does not pass. The
                // slack of 12 is far less than the distance between the colours tested: red and
                // blue differ by 176 in the R channel.
                Assert.True(Math.Abs(got.R - want.R) <= 12 && Math.Abs(got.G - want.G) <= 12 && Math.Abs(got.B - want.B) <= 12,
                    $"{what}: expected about {want} at {world}, got {got}");
            }

            Near((0xe8, 0xdc, 0xc8), new(-4.5f, -8f), "wall");
            Near((0x3b, 0x2f, 0x2f), new(0, 6f), "solid quad");
            Near((0xe0, 0x30, 0x30), new(-3f, -4f), "left half of the plain sprite");
            Near((0x30, 0x50, 0xe0), new(-2f, -4f), "right half of the plain sprite");
            // The mirrored sprite is centred on x = 2.5, so x = 2 lies in its left half. Blue
            // there, where the plain sprite has red, proves that the negative width flipped the
            // picture and did not just move or hide it.
            Near((0x30, 0x50, 0xe0), new(2f, -4f), "left half of the mirrored sprite");
            Near((0xe0, 0x30, 0x30), new(3f, -4f), "right half of the mirrored sprite");
            // The jar's top edge is at y = 1 + 2.4 = 3.4, so this point is (100, 160) in the SVG,
            // ten units from the circle's centre. The glass point below becomes (50, 195), about
            // 67 units from that centre and thus outside the cat.
            Near((0xf0, 0xa0, 0x40), new(0, 0.2f), "orange cat inside the jar");
            // Glass at 80 % over the wall: 0.8 * glass + 0.2 * wall.
            Near(((int)(0.8 * 0xa8 + 0.2 * 0xe8), (int)(0.8 * 0xd8 + 0.2 * 0xdc), (int)(0.8 * 0xf0 + 0.2 * 0xc8)),
                new(-1.0f, -0.5f), "glass");

            // The text line left ink (dark pixels) inside its box and nowhere right above it.
            int Ink(float x0, float y0, float x1, float y1)
            {
                // World y grows upwards and screen y downwards, so callers pass the upper left
                // corner first. With the corners exchanged the loops would not run and the count
                // would be 0.
                var a = camera.WorldToScreenPoint(new(x0, y0));
                var c = camera.WorldToScreenPoint(new(x1, y1));
                int n = 0;
                for (int y = (int)a.Y; y < (int)c.Y; y++)
                for (int x = (int)a.X; x < (int)c.X; x++)
                {
                    int i = (y * png.Width + x) * 4;
                    // Red alone tells ink from wall: the text colour has 0x3b there and the wall
                    // 0xe8, so 0x80 also counts the darker part of the smoothed glyph edges.
                    if (png.Rgba[i] < 0x80) n++;
                }
                return n;
            }
            int inkLatin = Ink(-4.5f, 8.6f, -1.5f, 7.8f);
            int inkKana = Ink(-1.2f, 8.6f, 4.5f, 7.8f);
            Assert.True(inkLatin > 150, $"text 'CatJar' should leave ink, found {inkLatin} dark pixels");
            Assert.True(inkKana > 300, $"the Japanese text should leave ink, found {inkKana} dark pixels");

            // A wider, taller window: bars left and right that carry the wall on, sprites rasterised afresh at the new size.
            try
            {
                // From here on the shared window has a size other tests do not expect, which is
                // why the rest stands in a try whose finally restores it.
                Raylib_cs.Raylib.SetWindowSize(700, 1000);
                // the larger raster comes from the worker: frames until it is in
                var until = DateTime.UtcNow + WorkerBound;
                // Runs at least five frames, then goes on only while rasters are pending and the
                // time bound has not passed. The minimum matters because nothing may be pending
                // yet in the first frames, before the new size has reached the camera.
                for (int frame = 0; frame < 5 || (graphics.PendingRasters > 0 && DateTime.UtcNow < until); frame++)
                {
                    camera.ScreenSize = window.Size;
                    graphics.BeginFrame(camera, wall);
                    graphics.DrawSprite(halves, plain, Color.White);
                    graphics.EndFrame();
                }
                window.Screenshot(shot);
                if (Environment.GetEnvironmentVariable("CATJAR_KEEP_SCREENSHOT") is { Length: > 0 } keep2) File.Copy(shot, keep2 + ".resized.png", true);
                Assert.Equal(new Vector2(700, 1000), window.Size);
                // One more than before: only the halves sprite is drawn at the new size, and the
                // jar is not drawn again.
                Assert.Equal(3, graphics.Rasterisations);
                png = new SkiaImageDecoder().Decode(File.ReadAllBytes(shot), out error);
                Assert.True(png is not null, error);
                Assert.Equal((700, 1000), (png.Width, png.Height));
                var (vx, _, vw, _) = camera.ViewRect;
                // A view that keeps the 450 to 800 shape is 1000 * 450 / 800 = 562.5 pixels wide
                // in this window, which leaves (700 - 562.5) / 2 = 68.75 for each bar.
                Assert.InRange(vx, 60, 80);
                // the bars carry the wall on (deepening towards the window's edges), never plain black
                foreach (var x in new[] { 2, (int)vx - 20, (int)(vx + vw) + 20, 697 })
                {
                    int i = (500 * png.Width + x) * 4;
                    var (r, g, bl) = (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
                    // The two points 20 pixels outside the view must still be close to the wall
                    // colour, within 40. The two at the window's edges may have darkened more, up
                    // to 90, which still rules out black: 0xc8 is 200.
                    bool seam = x == (int)vx - 20 || x == (int)(vx + vw) + 20;
                    int tolerance = seam ? 40 : 90;
                    Assert.True(Math.Abs(r - 0xe8) < tolerance && Math.Abs(g - 0xdc) < tolerance && Math.Abs(bl - 0xc8) < tolerance,
                        $"the bar at x={x} is ({r},{g},{bl}), not the wall carried on");
                }
                Near((0xe8, 0xdc, 0xc8), new(-4.5f, 2f), "wall inside the view");
                Near((0xe0, 0x30, 0x30), new(-3f, -4f), "left half of the sprite after resizing");
                Near((0x30, 0x50, 0xe0), new(-2f, -4f), "right half of the sprite after resizing");
            }
            finally
            {
                // Runs after a failed assertion too. Otherwise one failure here would leave the
                // window at 700 by 1000 and make tests that rely on 450 by 800 fail as well.
                RestoreSize(window);
            }
        });
    }

    private void RunFrames(RaylibGraphics graphics, Camera camera, Action draw, int frames)
    {
        // The callback runs once per frame between BeginFrame and EndFrame, so it may only draw.
        // Variables it captures are read afresh each time, which lets a caller change size or
        // angle between calls.
        for (int i = 0; i < frames; i++)
        {
            graphics.BeginFrame(camera, Color.White);
            draw();
            graphics.EndFrame();
        }
    }

    /// <summary>
    /// How long the rasterising workers may take at most. They are threads of their own, so their
    /// time is the machine's, not the frames': a wall-clock bound, generous for a loaded machine.
    /// </summary>
    private static readonly TimeSpan WorkerBound = TimeSpan.FromSeconds(60);

    /// <summary>The window back at its size after a test that resized it, as the next test finds it (a few frames at most).</summary>
    private void RestoreSize(DesktopWindow window)
    {
        Raylib_cs.Raylib.SetWindowSize(SharedWindow.Width, SharedWindow.Height);
        // EndDrawing is where raylib polls window events, so empty frames are needed for the new
        // size to arrive. After 60 of them the loop gives up without an assertion; an exception
        // from here would replace the one that led into the finally block.
        for (int i = 0; i < 60 && window.Size != new Vector2(SharedWindow.Width, SharedWindow.Height); i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    /// <summary>Frames until the worker has handed over everything asked of it.</summary>
    private void Settle(RaylibGraphics graphics, Camera camera, Action draw)
    {
        var until = DateTime.UtcNow + WorkerBound;
        // At least one frame runs before the check, since it is drawing that asks for rasters:
        // with the condition first, an empty queue would end the loop before anything was
        // requested. The assertion after the loop turns a timeout into a failure.
        do RunFrames(graphics, camera, draw, 1);
        while (graphics.PendingRasters > 0 && DateTime.UtcNow < until);
        Assert.Equal(0, graphics.PendingRasters);
    }

    [Fact]
    public void PicturesThatGrowTurnOrWaitOffScreenNeverRasteriseWhileAFrameWaits()
    {
        shared.Run(() =>
        {
            File.WriteAllText(Path.Combine(folder, "halves.svg"), Halves);
            File.WriteAllText(Path.Combine(folder, "jar.svg"), Jar);
            var halves = new Sprite("Test/Halves", Path.Combine(folder, "halves.svg"), new Vector2(100, 100));
            var jar = new Sprite("Test/Jar", Path.Combine(folder, "jar.svg"), new Vector2(200, 240));
            var window = shared.Window;
            using var font = RaylibFont.LoadSystemFont();
            using var graphics = new RaylibGraphics(font);
            var camera = new Camera { ScreenSize = window.Size };

            // the jar waits on the next wall (off screen): not submitted, rasterised on the worker
            var submitted = new List<(uint, Vector2, Vector2, Vector2, Vector2, Raylib_cs.Color)>();
            graphics.Submitted = submitted;
            float size = 0.5f, turn = 0;
            void Draw()
            {
                graphics.DrawSprite(halves, Quad(Vector2.Zero, new(size, size), turn), Color.White);
                // Four units wide around x = 10, the jar covers 8 to 12, while the view ends at 5.
                // That is why one frame submits a single quad although two sprites are drawn.
                graphics.DrawSprite(jar, Quad(new(10f, 0), new(4f, 4.8f)), Color.White);
            }
            RunFrames(graphics, camera, Draw, 1);
            Assert.Single(submitted);
            // The single raster on this thread is the halves sprite's first one, with nothing made
            // ahead to show instead. The later checks for 1 mean that no frame after this one had
            // to rasterise.
            Assert.Equal(1, graphics.DrawingThreadRasterisations);

            // growing twelvefold while turning: the larger rasters come from the worker
            for (int i = 0; i < 120; i++)
            {
                // Goes from 0.5 at i = 0 to exactly 6 at i = 119, with the turn reaching 357
                // degrees. The last size stays in the variable, so Settle asks for the final
                // raster.
                size = 0.5f + 5.5f * i / 119f;
                turn = 3 * i;
                RunFrames(graphics, camera, Draw, 1);
            }
            Settle(graphics, camera, Draw);
            Assert.Equal(1, graphics.DrawingThreadRasterisations);
            var raster = graphics.RasterSizeOf(halves);
            Assert.NotNull(raster);
            float drawnPixels = 6f * camera.PixelsPerUnit;
            // At 45 pixels a unit the sprite is drawn 270 pixels wide, and the raster must have at
            // least 97 % of that, about 262, so that the picture is hardly enlarged.
            Assert.True(raster.Value.W >= drawnPixels * 0.97f && raster.Value.H >= drawnPixels * 0.97f,
                $"drawn at {drawnPixels} px from a {raster} raster");
            Assert.NotNull(graphics.RasterSizeOf(jar));

            // the jar comes on screen: its raster is there already
            submitted.Clear();
            graphics.Submitted = null;
            // Same size as when it waited off screen, so the worker's raster fits. Another size
            // could ask for a new raster and blur what the unchanged count proves.
            RunFrames(graphics, camera, () => graphics.DrawSprite(jar, Quad(Vector2.Zero, new(4f, 4.8f)), Color.White), 2);
            Assert.Equal(1, graphics.DrawingThreadRasterisations);
        });
    }

    [Fact]
    public void TexturesStayWithinTheirBudgetAndADroppedPictureComesBack()
    {
        shared.Run(() =>
        {
            var sprites = new List<Sprite>();
            for (int i = 0; i < 12; i++)
            {
                var file = Path.Combine(folder, $"p{i}.svg");
                File.WriteAllText(file, Halves);
                sprites.Add(new Sprite($"Test/P{i}", file, new Vector2(100, 100)));
            }
            var window = shared.Window;
            using var font = RaylibFont.LoadSystemFont();
            // At about 440 KB a picture, 1 MiB holds two but not three, so twelve pictures shown
            // in turn must push the earlier ones out.
            using var graphics = new RaylibGraphics(font, textureBudgetMiB: 1);
            var camera = new Camera { ScreenSize = window.Size };
            var quad = Quad(new(-2.5f, -4f), new(6f, 6f)); // 270 px: about 440 KB with its mipmaps
            int side = RaylibGraphics.SizeBucket(6f * camera.PixelsPerUnit);
            // Reckoned from the rounded raster side, not the 270 pixels drawn, because the
            // texture's memory follows the raster that is really made.
            long one = SvgRasterizer.MipChainBytes(side, side);

            foreach (var s in sprites)
            {
                RunFrames(graphics, camera, () => graphics.DrawSprite(s, quad, Color.White), 3);
                // the picture of this frame and the last are kept even past the budget, nothing else
                Assert.InRange(graphics.TextureBytes, one, graphics.TextureBudgetBytes + one);
            }
            Assert.Null(graphics.RasterSizeOf(sprites[0]));
            // shown again: drawn at once from the small level it kept, its full raster made off this thread
            int before = graphics.DrawingThreadRasterisations;
            // Just one frame, so that the screenshot below shows the small level before the full
            // raster can replace it. SmallDraws at 1 also tells that none of the earlier draws
            // used a small level.
            RunFrames(graphics, camera, () => graphics.DrawSprite(sprites[0], quad, Color.White), 1);
            Assert.Equal(before, graphics.DrawingThreadRasterisations);
            Assert.Equal(1, graphics.SmallDraws);

            var shot = Path.Combine(folder, "back.png");
            window.Screenshot(shot);
            var png = new SkiaImageDecoder().Decode(File.ReadAllBytes(shot), out var error);
            Assert.True(png is not null, error);
            var at = camera.WorldToScreenPoint(new(-3.5f, -4f));
            int p = ((int)at.Y * png.Width + (int)at.X) * 4;
            // The point is in the red half. The limits are wide enough for a blurred small level,
            // yet the blue half fails on red (0x30) and the white background on blue (0xff).
            Assert.True(png.Rgba[p] > 0xc0 && png.Rgba[p + 2] < 0x60, "the dropped picture is drawn again");

            // the full raster comes back, and from then on it is drawn, not the small level
            Settle(graphics, camera, () => graphics.DrawSprite(sprites[0], quad, Color.White));
            Assert.Equal((side, side), graphics.RasterSizeOf(sprites[0]));
            int small = graphics.SmallDraws;
            RunFrames(graphics, camera, () => graphics.DrawSprite(sprites[0], quad, Color.White), 2);
            Assert.Equal(small, graphics.SmallDraws);
            Assert.Equal(before, graphics.DrawingThreadRasterisations);
        });
    }

    [Fact]
    public void PicturesTheLoadedScenesNameKeepTheirTexturesWhenOthersAreDropped()
    {
        shared.Run(() =>
        {
            var sprites = new List<Sprite>();
            for (int i = 0; i < 12; i++)
            {
                var file = Path.Combine(folder, $"s{i}.svg");
                File.WriteAllText(file, Halves);
                sprites.Add(new Sprite($"Test/S{i}", file, new Vector2(100, 100)));
            }
            var window = shared.Window;
            using var font = RaylibFont.LoadSystemFont();
            using var graphics = new RaylibGraphics(font, textureBudgetMiB: 2);
            var camera = new Camera { ScreenSize = window.Size };
            var quad = Quad(new(-2.5f, -4f), new(6f, 6f));
            float px = 6f * camera.PixelsPerUnit;

            // a drawer front the scene shows later: made ahead, not drawn yet
            graphics.BeginScenePictures();
            // Has to follow BeginScenePictures, so that the picture belongs to the set just begun.
            // The empty draw in Settle then only lets frames pass until the raster has been taken
            // over.
            graphics.Prepare(sprites[0], px, px);
            Settle(graphics, camera, () => { });
            Assert.NotNull(graphics.RasterSizeOf(sprites[0]));
            // eleven other pictures shown in turn, three of them over the budget
            for (int i = 1; i < 12; i++)
                RunFrames(graphics, camera, () => graphics.DrawSprite(sprites[i], quad, Color.White), 3);
            // Sprite 0 is older than the others and was never drawn, so by age alone it would go
            // first. It stays while sprite 1, the first of the unnamed ones, is gone.
            Assert.NotNull(graphics.RasterSizeOf(sprites[0]));
            Assert.Null(graphics.RasterSizeOf(sprites[1]));
            Assert.InRange(graphics.TextureBytes, 0, graphics.TextureBudgetBytes);

            // a new set of scene pictures: the old one goes like any other
            graphics.BeginScenePictures();
            // The new set is empty, but that alone drops nothing: the pictures must be shown again
            // to fill the budget and force sprite 0 out.
            for (int i = 1; i < 12; i++)
                RunFrames(graphics, camera, () => graphics.DrawSprite(sprites[i], quad, Color.White), 3);
            Assert.Null(graphics.RasterSizeOf(sprites[0]));
        });
    }

    [Fact]
    public void APictureNothingNamedAheadIsDrawnAtOnceFromItsSmallLevelWhileItIsMade()
    {
        shared.Run(() =>
        {
            File.WriteAllText(Path.Combine(folder, "jar.svg"), Jar);
            var jar = new Sprite("Test/Jar", Path.Combine(folder, "jar.svg"), new Vector2(200, 240));
            var other = Path.Combine(folder, "jar2.svg");
            File.WriteAllText(other, Jar);
            var jar2 = new Sprite("Test/Jar2", other, new Vector2(200, 240));
            var window = shared.Window;
            using var font = RaylibFont.LoadSystemFont();
            using var graphics = new RaylibGraphics(font);
            var camera = new Camera { ScreenSize = window.Size };
            var quad = Quad(Vector2.Zero, new(4f, 4.8f));

            graphics.PrepareSmall(jar.SvgFile);
            graphics.PrepareSmall(jar2.SvgFile);
            // Waits by sleeping, not with Settle, as no frame has to run for the small levels to
            // be made. The zero below shows that they do not count as rasterisations.
            var until = DateTime.UtcNow + WorkerBound;
            while ((!graphics.HasSmall(jar.SvgFile) || !graphics.HasSmall(jar2.SvgFile)) && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.True(graphics.HasSmall(jar.SvgFile) && graphics.HasSmall(jar2.SvgFile), "the small levels were not made");
            Assert.Equal(0, graphics.Rasterisations);

            // swapped in unannounced: no frame waits for it
            RunFrames(graphics, camera, () => graphics.DrawSprite(jar, quad, Color.White), 1);
            Assert.Equal(0, graphics.DrawingThreadRasterisations);
            Assert.Equal(1, graphics.SmallDraws);
            Settle(graphics, camera, () => graphics.DrawSprite(jar, quad, Color.White));
            int side = RaylibGraphics.SizeBucket(4f * camera.PixelsPerUnit);
            Assert.Equal(side, graphics.RasterSizeOf(jar)!.Value.W);
            Assert.Equal(0, graphics.DrawingThreadRasterisations);

            // a scene's first frame shows finished pictures: rasterised at once, small levels or not
            graphics.SmallLevels = false;
            // The jar2 sprite has its small level ready by now, so the raster made on this thread
            // can only come from the switch, not from a missing small level.
            int small = graphics.SmallDraws;
            RunFrames(graphics, camera, () => graphics.DrawSprite(jar2, quad, Color.White), 1);
            Assert.Equal(1, graphics.DrawingThreadRasterisations);
            Assert.Equal(small, graphics.SmallDraws);
        });
    }

    [Theory]
    [InlineData(true, 4096)]   // bands of a few rows, over several frames
    [InlineData(true, 1 << 20)]
    [InlineData(false, 0)]     // in one go
    public void ARasterUploadedInBandsIsTheRasterMade(bool split, int bandBytes)
    {
        shared.Run(() =>
        {
            File.WriteAllText(Path.Combine(folder, "jar.svg"), Jar);
            var jar = new Sprite("Test/Jar", Path.Combine(folder, "jar.svg"), new Vector2(200, 240));
            var window = shared.Window;
            using var font = RaylibFont.LoadSystemFont();
            using var graphics = new RaylibGraphics(font);
            // Read before the test sets it: when bands are asked for but not available the test
            // fails here, instead of passing by way of the whole upload.
            Assert.True(!split || graphics.SplitUploads, "raylib does not export the GL calls for uploading in bands");
            graphics.SplitUploads = split;
            // The whole-upload case passes 0, which is raised to 1. For scale, a row 300 pixels
            // wide takes 1200 bytes, so 4096 bytes hold three rows.
            graphics.UploadBandBytes = Math.Max(1, bandBytes);
            var camera = new Camera { ScreenSize = window.Size };

            // made ahead on the worker (it waits off screen), then uploaded by the frames
            graphics.Prepare(jar, 300, 360);
            Settle(graphics, camera, () => { });
            var (w, h) = graphics.RasterSizeOf(jar)!.Value;
            // The expected bytes are made again at the size the graphics object really chose,
            // which may differ from the 300 by 360 asked for. Comparing at the requested size
            // could fail on rounding alone.
            var want = SvgRasterizer.RasterizeMipChain(SvgRasterizer.Parse(jar.SvgFile), w, h, out int levels);
            uint id = graphics.RasterTextureId(jar)!.Value;
            int offset = 0;
            // The levels lie one after another in a single array, and both sides halve, rounding
            // down but never below 1: 75 by 90 is followed by 37 by 45. Reading the texture must
            // follow the same steps, or the offsets drift.
            for (int level = 0, lw = w, lh = h; level < levels; level++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            {
                var got = GlStrips.ReadLevel(id, level, lw, lh);
                Assert.True(want.AsSpan(offset, lw * lh * 4).SequenceEqual(got), $"level {level} ({lw}x{lh}) differs from the raster made");
                offset += lw * lh * 4;
            }
            // Ending exactly at the array's length proves that the levels compared cover the whole
            // chain, with nothing left over.
            Assert.Equal(want.Length, offset);
            Assert.Equal(0, graphics.DrawingThreadRasterisations);
        });
    }

    [Fact]
    public void APictureNoLongerDrawnIsLetGoAndComesBackWhenDrawnAgain()
    {
        shared.Run(() =>
        {
            var window = shared.Window;
            using var font = RaylibFont.LoadSystemFont();
            // Five pictures of 256 KiB come to 1.25 MiB, far below 16, so the budget cannot be
            // what drops them. Only the idle frames can.
            using var graphics = new RaylibGraphics(font, textureBudgetMiB: 16);
            var camera = new Camera { ScreenSize = window.Size };
            var quad = Matrix3x2.CreateScale(4f) * Matrix3x2.CreateTranslation(-2f, -2f);
            var pictures = Enumerable.Range(0, 5).Select(i => new Texture(256, 256, Enumerable.Repeat((byte)(40 * i), 256 * 256 * 4).ToArray())).ToList();
            const long one = 256 * 256 * 4;
            void Nothing() { }

            // a visit to the title after another: each visit's pictures, none of the earlier ones kept
            long before = graphics.TextureBytes;
            foreach (var p in pictures)
            {
                RunFrames(graphics, camera, () => graphics.DrawTexture(p, quad, Color.White), 3);
                // The empty frames have to outnumber IdleUploadFrames for the picture to count as
                // no longer used, and they run after each picture so that none is left when the
                // next appears.
                RunFrames(graphics, camera, Nothing, RaylibGraphics.IdleUploadFrames + 31);
            }
            // Five textures were uploaded by now, so a count of zero shows that UploadCount tells
            // how many are held, not how many were ever made.
            Assert.Equal(0, graphics.UploadCount);
            Assert.Equal(before, graphics.TextureBytes);

            // drawn again: uploaded again, counted again
            RunFrames(graphics, camera, () => graphics.DrawTexture(pictures[0], quad, Color.White), 2);
            Assert.Equal(1, graphics.UploadCount);
            Assert.Equal(before + one, graphics.TextureBytes);
            // one drawn every frame is kept however long
            RunFrames(graphics, camera, () => graphics.DrawTexture(pictures[0], quad, Color.White), RaylibGraphics.IdleUploadFrames * 2);
            Assert.Equal(1, graphics.UploadCount);
        });
    }
}
