using System.Collections;

namespace CatJar.Platform;

/// <summary>
/// The scene fader: one object over everything that survives loads. Load(scene, seconds) covers
/// the screen with black rising linearly from 0 to 1 over the seconds (updated once per frame,
/// each half at least one frame), loads the scene, then fades back from 1 to 0 over the same
/// time. A request while a fade runs is ignored.
/// </summary>
public sealed class SceneFader : Component
{
    /// <summary>The fader of the current runtime.</summary>
    public static SceneFader? Instance => Runtime.CurrentOrNull?.TryGet<SceneFader>();

    private Image? cover;

    public bool IsFading { get; private set; }

    /// <summary>The cover's current opacity.</summary>
    public float Alpha => cover?.Color.A ?? 0f;

    /// <summary>Builds the fader's object in the scene that survives loads.</summary>
    public static SceneFader Create(Runtime rt)
    {
        var root = new SceneObject("SceneFader") { SortingOrder = int.MaxValue };
        root.AddComponentRaw(new Canvas());
        var rect = root.GetComponent<RectTransform>()!;
        rect.Stretch = true;
        var img = new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = false };
        root.AddComponentRaw(img);
        var fader = new SceneFader { cover = img };
        root.AddComponentRaw(fader);
        rt.Scenes.Persistent.Add(root);
        root.UpdateActiveState();
        rt.Scenes.MarkDirty();
        return fader;
    }

    protected override void Awake()
    {
        var existing = Instance;
        if (existing != null && existing != this)
        {
            SceneObject.Destroy(Object);
            return;
        }
        Runtime.Current.Register(this);
        cover ??= Object.GetComponent<Image>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Runtime.Current.Unregister<SceneFader>();
    }

    /// <summary>Loads a scene through the fader; ignored while a fade runs.</summary>
    public void Load(string scene, float seconds)
    {
        if (IsFading) return;
        IsFading = true;
        StartSequence(Fade(scene, seconds));
    }

    private void SetAlpha(float a)
    {
        if (cover == null) return;
        cover.Color = cover.Color with { A = Math.Clamp(a, 0f, 1f) };
        cover.RaycastTarget = a > 0f || IsFading; // the cover takes taps while it fades
    }

    private IEnumerator Fade(string scene, float seconds)
    {
        // Alpha follows game time since each half began, so each half lasts the given seconds
        // (and at least one frame); the load happens at the end of the frame the cover is opaque.
        var time = Runtime.Current.Time;
        SetAlpha(0f);
        double start = time.Time;
        while (true)
        {
            yield return null;
            double t = time.Time - start;
            if (t >= seconds - GameTime.Epsilon) break;
            SetAlpha((float)(t / seconds));
        }
        SetAlpha(1f);
        Runtime.Current.Scenes.LoadScene(scene);
        start = time.Time;
        while (true)
        {
            yield return null;
            double t = time.Time - start;
            if (t >= seconds - GameTime.Epsilon) break;
            SetAlpha(1f - (float)(t / seconds));
        }
        IsFading = false;
        SetAlpha(0f);
    }
}
