using System.Globalization;
using System.Text.Json;
using CatJar.Platform;
using CatJar.Platform.Raylib;

namespace CatJar.Game;

/// <summary>What the promotions share: the server's address, the services they need, and careful JSON reading.</summary>
public static class PromoFeed
{
    public const string DefaultBaseAddress = "http://127.0.0.1:8787";

    /// <summary>Gives a run the picture decoder, the installed-app list and the movie decoder of this machine.</summary>
    public static void RegisterServices(Runtime rt, Settings settings)
    {
        rt.Register<IImageDecoder>(new SkiaImageDecoder());
        rt.Register<IInstalledApps>(new DesktopInstalledApps());
        rt.Register<IVideoDecoder>(new FfmpegVideoDecoder(settings.GetString("Video:Ffmpeg", "ffmpeg"), settings.GetString("Video:Ffprobe", "ffprobe"))
        {
            Timeout = TimeSpan.FromSeconds(Math.Clamp(settings.GetFloat("Http:TimeoutSeconds", 10f), 1f, 120f)),
        });
    }

    /// <summary>The promotion server's address ("Promo:BaseAddress"), without a closing slash.</summary>
    public static string BaseUrl =>
        (Runtime.Current.TryGet<Settings>()?.GetString("Promo:BaseAddress", DefaultBaseAddress) ?? DefaultBaseAddress).TrimEnd('/');

    public static Device? Device => Runtime.Current.TryGet<Device>();

    /// <summary>The largest a promotion picture is kept, on its longer side, whatever the window.</summary>
    public const int MaxPicturePixels = 1024;

    /// <summary>Room for a larger window: a picture is kept at up to this many times the size it is drawn at when it arrives.</summary>
    public const float PictureHeadroom = 2f;

    /// <summary>
    /// The pixel size a downloaded picture for the object is scaled down to before it becomes a
    /// texture: the size it is drawn at in the window now, times <see cref="PictureHeadroom"/>,
    /// at most <see cref="MaxPicturePixels"/>.
    /// </summary>
    public static (int W, int H) ShownPixels(SceneObject? o)
    {
        var rect = o?.GetComponent<RectTransform>();
        float ppu = Runtime.Current.Camera.PixelsPerUnit;
        if (o is null || rect == null || !(ppu > 0) || !float.IsFinite(ppu)) return (MaxPicturePixels, MaxPicturePixels);
        var m = o.LocalToWorld;
        float sx = new System.Numerics.Vector2(m.M11, m.M12).Length(), sy = new System.Numerics.Vector2(m.M21, m.M22).Length();
        static int Px(float v) => float.IsFinite(v) ? Math.Clamp((int)MathF.Ceiling(v), 16, MaxPicturePixels) : MaxPicturePixels;
        return (Px(rect.Size.X * sx * ppu * PictureHeadroom), Px(rect.Size.Y * sy * ppu * PictureHeadroom));
    }

    /// <summary>The body parsed as a JSON object, or null with the reason.</summary>
    public static JsonDocument? ParseObject(string? text, out string? why)
    {
        var doc = Json.TryParse(text ?? "", out why);
        if (doc == null) return null;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            why = $"the body is a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
            doc.Dispose();
            return null;
        }
        return doc;
    }

    /// <summary>A member that must be a string (null reads as empty).</summary>
    public static bool TryString(JsonElement obj, string key, out string value, out string? why)
    {
        value = "";
        why = null;
        if (!obj.TryGetProperty(key, out var e)) { why = $"\"{key}\" is missing"; return false; }
        switch (e.ValueKind)
        {
            case JsonValueKind.String: value = e.GetString() ?? ""; return true;
            case JsonValueKind.Null: return true;
            default: why = $"\"{key}\" is not a string"; return false;
        }
    }

    /// <summary>A member turned into text whatever its type (null reads as empty).</summary>
    public static bool TryText(JsonElement obj, string key, out string value, out string? why)
    {
        value = "";
        why = null;
        if (!obj.TryGetProperty(key, out var e)) { why = $"\"{key}\" is missing"; return false; }
        value = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Null => "",
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => e.GetRawText(),
        };
        return true;
    }

    public static bool TryBool(JsonElement obj, string key, out bool value, out string? why)
    {
        value = false;
        why = null;
        if (!obj.TryGetProperty(key, out var e)) { why = $"\"{key}\" is missing"; return false; }
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
        why = $"\"{key}\" is not true or false";
        return false;
    }

    public static bool TryInt32(JsonElement obj, string key, out int value, out string? why)
    {
        value = 0;
        why = null;
        if (!obj.TryGetProperty(key, out var e)) { why = $"\"{key}\" is missing"; return false; }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)) return true;
        why = $"\"{key}\" is not a 32-bit whole number";
        return false;
    }

    internal static string Digit(int i) => i.ToString(CultureInfo.InvariantCulture);
}
