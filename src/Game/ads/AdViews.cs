/*
 * Builds the scene objects for the local ad network's banner, rectangle and full-screen ads, and
 * holds the house apps they advertise. A builder puts a fixed tree of pictures, labels and buttons
 * under the given layer and returns its root with a Fill action. LocalAdNetwork calls Fill to
 * write an app's art and text into the tree, and may call it again to swap the app without
 * rebuilding. The tap handlers and Fill share one captured variable, so a tap opens the app filled
 * in last. Showing, hiding, timing and destroying the views is left to the network.
 */
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>A made-up app that the local network advertises.</summary>
public sealed record HouseApp(string Name, string NameJa, string Tagline, string TaglineJa, string Art, string Background, string PackageId)
{
    // The Japanese names carry break hints (U+200B) between their words: a line breaks there.
    public static readonly HouseApp[] All =
    {
        new("Crumb Castle", "クラム\u200Bキャッスル", "Match warm pastries and build a sugar castle!", "パンをそろえて、おかしのお城をつくろう！",
            "ads/CrumbCastle", "#f7c873", "com.example.crumbcastle"),
        new("Sleepy Owl Run", "ねむねむ\u200Bフクロウ\u200Bラン", "Help a drowsy owl dash home before sunrise.", "ねむいフクロウを朝までにおうちへ！",
            "ads/SleepyOwl", "#6f7fc4", "com.example.sleepyowl"),
        new("Teacup Garden", "ティーカップ\u200Bガーデン", "Grow tiny flowers in mismatched teacups.", "ティーカップで小さな花をそだてよう。",
            "ads/TeacupGarden", "#a8dbb0", "com.example.teacupgarden"),
        new("Penguin Post", "ペンギン\u200Bポスト", "Deliver letters across a snowy little town!", "雪の町にお手紙をとどけよう！",
            "ads/PenguinPost", "#9ad4f0", "com.example.penguinpost"),
    };

    /// <summary>
    /// Looks up the language on each read, so a view takes the current language whenever it is
    /// filled.
    /// </summary>
    public string Title => Language.IsJapanese ? NameJa : Name;
    public string Line => Language.IsJapanese ? TaglineJa : Tagline;
    /// <summary>
    /// Falls back to white when Background does not parse, so a bad colour string cannot stop an ad
    /// from being built.
    /// </summary>
    public Color Tint => Color.TryParse(Background, out var c) ? c : Color.White;
}

/// <summary>Builds the local network's ad views out of our art and labels.</summary>
internal static class AdViews
{
    private static readonly Color Ink = C("#3b2f2f");
    private static readonly Color SoftInk = C("#6b5a52");

    /// <summary>
    /// Root comes back active; LocalAdNetwork deactivates it straight after building and switches
    /// it on in its show calls.
    /// </summary>
    internal readonly record struct View(SceneObject Root, Action<HouseApp> Fill);

    /// <summary>
    /// Close and Timer sit on the same spot and both come back active. The caller must hide Close
    /// first, then swap the two when the countdown ends.
    /// </summary>
    internal readonly record struct FullView(SceneObject Root, SceneObject Close, TextLabel Countdown, SceneObject Timer, Action<HouseApp> Fill);

    /// <summary>
    /// Gives white instead of throwing on a bad string. It also runs in the static field
    /// initialisers above, where an exception would make the whole class unusable.
    /// </summary>
    private static Color C(string hex) => Color.TryParse(hex, out var c) ? c : Color.White;

    /// <summary>
    /// Positions are relative to the parent, with y growing upwards; sizes are in the same units.
    /// </summary>
    private static SceneObject Node(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.AddComponent(new RectTransform { Size = new Vector2(w, h) });
        o.LocalPosition = new Vector3(x, y, 0);
        o.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// A null sprite leaves the image empty until Fill sets one. Raycast is off by default, so
    /// decoration does not catch taps; backgrounds and buttons turn it on.
    /// </summary>
    private static Image Picture(SceneObject o, string? sprite, bool raycast = false)
    {
        var img = new Image { Sprite = sprite == null ? null : Resources.LoadSprite(sprite), RaycastTarget = raycast };
        o.AddComponent(img);
        return img;
    }

    private static TextLabel Label(SceneObject parent, string name, float x, float y, float w, float h, float size, Color color,
        TextAlign align = TextAlign.MiddleCenter, string text = "")
    {
        var o = Node(parent, name, x, y, w, h);
        var l = new TextLabel { Text = text, FontSize = size, Color = color, Alignment = align };
        o.AddComponent(l);
        return l;
    }

    /// <summary>
    /// x and y are the badge's centre. In the banner, -455 with half of 72 reaches -491, just
    /// inside the strip's left edge at -500.
    /// </summary>
    private static void Badge(SceneObject parent, float x, float y)
    {
        var b = Node(parent, "AdBadge", x, y, 72, 40);
        Picture(b, "ads/Badge");
        Label(b, "Text", 0, 1, 68, 38, 28, C("#3b2f2f"), text: "Ad");
    }

    /// <summary>
    /// The label is 30 narrower and 20 lower than the button: a 200 by 96 button leaves 170 by 76
    /// for its text.
    /// </summary>
    private static SceneObject ActionButton(SceneObject parent, string name, float x, float y, float w, float h, float fontSize, string text, Action onClick)
    {
        var o = Node(parent, name, x, y, w, h);
        Picture(o, "ads/InstallButton", raycast: true);
        var b = new Button();
        b.AddListener(onClick);
        o.AddComponent(b);
        Label(o, "Text", 0, 5, w - 30, h - 20, fontSize, C("#fff8e7"), text: text);
        return o;
    }

    private static string PlayFree => Language.IsJapanese ? "無料であそぶ" : "Play free";

    /// <summary>The banner strip at the bottom of the screen.</summary>
    public static View Banner(SceneObject layer, AdViewPosition position, Action<HouseApp> open)
    {
        // -890 is half of the 1780 height the full-screen ad uses, and 75 is half the strip's
        // height. The centre lands at -815, so the strip's lower edge rests on -890.
        float y = position == AdViewPosition.BottomCenter ? -890 + 75 : 0;
        var root = Node(layer, "AdBanner", 0, y, 1000, 150);
        Picture(root, "ads/Strip", raycast: true);
        HouseApp current = HouseApp.All[0];
        var button = new Button();
        // Reads the variable at tap time, not now, so it follows later Fill calls. Before the
        // first Fill it would open the first app in the list.
        button.AddListener(() => open(current));
        root.AddComponent(button);
        var icon = Picture(Node(root, "Icon", -405, -2, 118, 118), null);
        // The title spans -335 to 275: it starts just right of the icon, which ends at -346, and
        // stops where the button begins. Widening it would run under the button.
        var title = Label(root, "Title", -30, 26, 610, 56, 42, Ink, TextAlign.MiddleLeft);
        var line = Label(root, "Tagline", -30, -28, 610, 44, 25, SoftInk, TextAlign.MiddleLeft);
        ActionButton(root, "Get", 375, -2, 200, 96, 36, Language.IsJapanese ? "入手" : "GET", () => open(current));
        Badge(root, -455, 50);
        return new View(root, app =>
        {
            current = app;
            icon.Sprite = Resources.LoadSprite(app.Art);
            title.Text = app.Title;
            line.Text = app.Line;
        });
    }

    /// <summary>The medium rectangle in the centre.</summary>
    public static View Rectangle(SceneObject layer, AdViewPosition position, Action<HouseApp> open)
    {
        float y = position == AdViewPosition.Centered ? 0 : -600;
        var root = Node(layer, "AdRectangle", 0, y, 660, 550);
        Picture(root, "ads/Card", raycast: true);
        HouseApp current = HouseApp.All[0];
        var button = new Button();
        button.AddListener(() => open(current));
        root.AddComponent(button);
        // The art spans -295 to -5, exactly where the title's box begins; resizing one means
        // moving the other.
        var art = Picture(Node(root, "Art", -150, 70, 290, 290), null);
        // text keeps clear of the card's rounded edge (its outline sits 20 units inside)
        var title = Label(root, "Title", 145, 150, 300, 120, 46, Ink);
        var line = Label(root, "Tagline", 145, 20, 290, 140, 30, SoftInk);
        ActionButton(root, "Install", 0, -185, 460, 120, 46, PlayFree, () => open(current));
        Badge(root, -282, 232);
        return new View(root, app =>
        {
            current = app;
            art.Sprite = Resources.LoadSprite(app.Art);
            title.Text = app.Title;
            line.Text = app.Line;
        });
    }

    /// <summary>A full-screen interstitial or rewarded ad; its "Close" child appears when it may be closed.</summary>
    public static FullView FullScreen(SceneObject layer, bool rewarded, Action<HouseApp> open, Action close)
    {
        var root = Node(layer, rewarded ? "AdRewarded" : "AdInterstitial", 0, 0, 1000, 1780);
        var bg = Picture(root, null, raycast: true); // takes every tap meant for the game below
        var pattern = Picture(Node(root, "Pattern", 0, 0, 1000, 1780), "ads/Sheet");
        pattern.Color = Color.White;
        HouseApp current = HouseApp.All[0];
        Node(root, "Poster", 0, -60, 840, 1260).AddComponent(new Image { Sprite = Resources.LoadSprite("ads/Poster"), RaycastTarget = false });
        var art = Picture(Node(root, "Art", 0, 250, 600, 600), null);
        var title = Label(root, "Title", 0, -150, 760, 100, 74, Ink);
        var line = Label(root, "Tagline", 0, -265, 720, 120, 40, SoftInk);
        Label(root, "Stars", 0, -370, 600, 60, 44, C("#f2a03d"), text: "★★★★★");
        ActionButton(root, "Install", 0, -530, 560, 140, 56, PlayFree, () => open(current));
        Badge(root, -430, 830);
        if (rewarded)
        {
            // Only rewarded ads get this header. MarkRewardEarned finds its label by the path
            // "Header/Text", so both names must stay in step with that lookup.
            var header = Node(root, "Header", 0, 720, 760, 96);
            Picture(header, "ads/Pill");
            Label(header, "Text", 0, 3, 720, 80, 38, Ink,
                text: Language.IsJapanese ? "さいごまで見るとヒントがもらえます" : "Watch to the end to unlock a hint");
        }
        var timer = Node(root, "Timer", 410, 810, 110, 110);
        Picture(timer, "ads/Timer");
        var countdown = Label(timer, "Count", 0, 2, 100, 90, 52, Ink);
        var closeObj = Node(root, "Close", 410, 810, 110, 110);
        Picture(closeObj, "ads/Close", raycast: true);
        var closeBtn = new Button();
        closeBtn.AddListener(close);
        closeObj.AddComponent(closeBtn);
        return new FullView(root, closeObj, countdown, timer, app =>
        {
            current = app;
            // The background has no sprite, so the app's tint alone colours the sheet behind the
            // pattern and poster.
            bg.Color = app.Tint;
            art.Sprite = Resources.LoadSprite(app.Art);
            title.Text = app.Title;
            line.Text = app.Line;
        });
    }

    /// <summary>The rewarded ad's header once the reward is earned.</summary>
    public static void MarkRewardEarned(SceneObject root)
    {
        // Without a header, as in an interstitial, the lookup gives null and the call does
        // nothing.
        var label = root.Find("Header/Text")?.GetComponent<TextLabel>();
        if (label != null) label.Text = Language.IsJapanese ? "ヒントをゲット！とじてOK" : "Hint unlocked! You can close the ad";
    }
}
