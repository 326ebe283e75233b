namespace CatJar.Platform;

/// <summary>Pictures and sounds by resource path ("ItemImg/Hammer", "ui/click").</summary>
public interface IResources
{
    Sprite? LoadSprite(string path);
    AudioClip? LoadSound(string path);
    bool HasSprite(string path);
    bool HasSound(string path);
}

/// <summary>Resource lookups for game code through the current runtime; a miss logs an error and gives null.</summary>
public static class Resources
{
    public static Sprite? LoadSprite(string path) => Runtime.Current.TryGet<IResources>()?.LoadSprite(path) ?? Missing<Sprite>("sprite", path);
    public static AudioClip? LoadSound(string path) => Runtime.Current.TryGet<IResources>()?.LoadSound(path) ?? Missing<AudioClip>("sound", path);

    private static T? Missing<T>(string kind, string path) where T : class
    {
        if (Runtime.Current.TryGet<IResources>() == null) Log.Error($"resource not found: {kind} '{path}' (no resources loaded)");
        return null;
    }
}
