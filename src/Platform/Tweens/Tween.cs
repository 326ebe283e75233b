using System.Numerics;

namespace CatJar.Platform;

/// <summary>What a tween does and how: target, duration, ease, delay and the call made when it ends.</summary>
public sealed class TweenArgs
{
    /// <summary>Target x (MoveTo) or offset along x (MoveBy); null leaves x alone.</summary>
    public float? X;
    /// <summary>Target y (MoveTo) or offset along y (MoveBy); null leaves y alone.</summary>
    public float? Y;
    /// <summary>Duration in seconds.</summary>
    public float Time = 1f;
    public string Ease = "easeOutExpo";
    /// <summary>Seconds before the tween begins; the start value is taken when it has passed.</summary>
    public float Delay;
    /// <summary>Operation called on the components of <see cref="OnCompleteTarget"/> when the tween ends.</summary>
    public string? OnComplete;
    /// <summary>Where <see cref="OnComplete"/> goes; the tweened object when null.</summary>
    public SceneObject? OnCompleteTarget;
    /// <summary>MoveTo in the parent's space instead of the world.</summary>
    public bool IsLocal;
    /// <summary>Largest shake angle in degrees (ShakeRotation).</summary>
    public float Amount;
}

/// <summary>Moves and shakes objects over time: <c>Tween.MoveTo(card, new TweenArgs { X = 3, Time = 0.4f })</c>.</summary>
public static class Tween
{
    public static void MoveTo(SceneObject o, TweenArgs a) =>
        SystemOf(Runtime.Current).Add(o, a.IsLocal ? TweenKind.MoveToLocal : TweenKind.MoveToWorld, a);

    /// <summary>Moves by (X, Y) in the object's parent space, as an offset of its local position.</summary>
    public static void MoveBy(SceneObject o, TweenArgs a) => SystemOf(Runtime.Current).Add(o, TweenKind.MoveBy, a);

    /// <summary>Shakes the local z rotation by up to <see cref="TweenArgs.Amount"/> degrees, dying down evenly
    /// over the duration (the ease is not used). The shake is an offset over the rotation: a turn made
    /// meanwhile (or another shake) stays when it ends.</summary>
    public static void ShakeRotation(SceneObject o, TweenArgs a) => SystemOf(Runtime.Current).Add(o, TweenKind.ShakeRotation, a);

    /// <summary>Ends every tween of the object where it stands, without calling back.</summary>
    public static void Stop(SceneObject o) => Runtime.Current.GetSystem<TweenSystem>()?.Stop(o);

    /// <summary>Degrees the running shakes of the object add to its rotation just now (0 when none).</summary>
    public static float ShakeOffset(SceneObject o) => Runtime.Current.GetSystem<TweenSystem>()?.ShakeOffset(o) ?? 0f;

    /// <summary>Whether a tween of the object is running or waiting out its delay.</summary>
    public static bool IsTweening(SceneObject o) => Runtime.Current.GetSystem<TweenSystem>()?.IsTweening(o) ?? false;

    private static TweenSystem SystemOf(Runtime rt)
    {
        var s = rt.GetSystem<TweenSystem>();
        if (s == null)
        {
            s = new TweenSystem();
            rt.AddSystem(s);
        }
        return s;
    }
}

internal enum TweenKind { MoveToWorld, MoveToLocal, MoveBy, ShakeRotation }

/// <summary>Steps every tween of the runtime once per frame, from the game clock.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private sealed class Running
    {
        public SceneObject Target = null!;
        public TweenKind Kind;
        public float? X, Y;
        public float Duration;
        public EaseKind Ease;
        public double StartTime;
        public bool Begun;
        public bool Done;
        public string? OnComplete;
        public SceneObject? OnCompleteTarget;
        public float Amount;
        public Vector3 From;
        public Vector2 To;
        /// <summary>What this shake adds to the rotation at present.</summary>
        public float Offset;
        /// <summary>The rotation without this shake, and the rotation it last set (a change since then was made by someone else).</summary>
        public float Base, LastSet;
    }

    private readonly List<Running> tweens = new();
    private readonly Stack<Running> pool = new();
    private Runtime? owner;

    public FramePhase Phase => FramePhase.Animation;

    /// <summary>Tweens running or waiting (finished ones are dropped at the end of each step).</summary>
    public int Count => tweens.Count;

    internal void Add(SceneObject o, TweenKind kind, TweenArgs a)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(a);
        var rt = owner ?? Runtime.Current;
        var t = pool.Count > 0 ? pool.Pop() : new Running();
        t.Target = o;
        t.Kind = kind;
        t.X = a.X;
        t.Y = a.Y;
        t.Duration = Math.Max(0f, a.Time);
        t.Ease = CatJar.Platform.Ease.Resolve(a.Ease ?? "easeOutExpo");
        t.StartTime = rt.Time.Time + Math.Max(0f, a.Delay);
        t.Begun = false;
        t.Done = false;
        t.OnComplete = a.OnComplete;
        t.OnCompleteTarget = a.OnCompleteTarget;
        t.Amount = a.Amount;
        if (a.Delay <= 0f && !o.IsDestroyed) Begin(t);
        tweens.Add(t);
    }

    internal void Stop(SceneObject o)
    {
        foreach (var t in tweens)
            if (ReferenceEquals(t.Target, o)) t.Done = true;
    }

    internal float ShakeOffset(SceneObject o)
    {
        float sum = 0f;
        foreach (var t in tweens)
            if (!t.Done && t.Begun && t.Kind == TweenKind.ShakeRotation && ReferenceEquals(t.Target, o)) sum += t.Offset;
        return sum;
    }

    internal bool IsTweening(SceneObject o)
    {
        foreach (var t in tweens)
            if (!t.Done && ReferenceEquals(t.Target, o)) return true;
        return false;
    }

    public void Step(Runtime runtime)
    {
        owner = runtime;
        double now = runtime.Time.Time;
        // Tweens added by completion calls join at the end and are first stepped next frame.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.Done) continue;
            if (t.Target.IsDestroyed) { t.Done = true; continue; }
            if (!t.Begun)
            {
                if (now < t.StartTime - GameTime.Epsilon) continue;
                Begin(t);
            }
            double elapsed = now - t.StartTime;
            if (elapsed >= t.Duration - GameTime.Epsilon)
            {
                Finish(t);
                continue;
            }
            Apply(t, (float)(elapsed / t.Duration), runtime);
        }
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.Done)
            {
                t.Target = null!;
                t.OnCompleteTarget = null;
                pool.Push(t);
            }
            else tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }

    private static void Begin(Running t)
    {
        t.Begun = true;
        var o = t.Target;
        switch (t.Kind)
        {
            case TweenKind.MoveToWorld:
                t.From = o.Position;
                t.To = new Vector2(t.X ?? t.From.X, t.Y ?? t.From.Y);
                break;
            case TweenKind.MoveToLocal:
                t.From = o.LocalPosition;
                t.To = new Vector2(t.X ?? t.From.X, t.Y ?? t.From.Y);
                break;
            case TweenKind.MoveBy:
                t.From = o.LocalPosition;
                t.To = new Vector2(t.From.X + (t.X ?? 0f), t.From.Y + (t.Y ?? 0f));
                break;
            case TweenKind.ShakeRotation:
                t.Offset = 0f;
                t.Base = t.LastSet = o.LocalRotation;
                break;
        }
    }

    private static void Apply(Running t, float progress, Runtime rt)
    {
        var o = t.Target;
        if (t.Kind == TweenKind.ShakeRotation)
        {
            float reach = t.Amount * (1f - progress);
            float next = rt.Random.Range(-reach, reach);
            t.Base = Unshaken(t);
            o.LocalRotation = t.Base + next;
            t.LastSet = o.LocalRotation;
            t.Offset = next;
            return;
        }
        float e = CatJar.Platform.Ease.Evaluate(t.Ease, progress);
        var p = new Vector2(t.From.X + (t.To.X - t.From.X) * e, t.From.Y + (t.To.Y - t.From.Y) * e);
        Place(t, p);
    }

    /// <summary>The rotation without this shake: its base, plus whatever others turned since it last set it.</summary>
    private static float Unshaken(Running t)
    {
        float now = t.Target.LocalRotation;
        return now == t.LastSet ? t.Base : t.Base + (now - t.LastSet);
    }

    private static void Place(Running t, Vector2 p)
    {
        var o = t.Target;
        if (t.Kind == TweenKind.MoveToWorld) o.Position = new Vector3(p, o.Position.Z);
        else o.LocalPosition = new Vector3(p, o.LocalPosition.Z);
    }

    private static void Finish(Running t)
    {
        t.Done = true;
        if (t.Kind == TweenKind.ShakeRotation)
        {
            t.Target.LocalRotation = Unshaken(t);
            t.Offset = 0f;
        }
        else Place(t, t.To);
        if (t.OnComplete == null) return;
        var to = t.OnCompleteTarget ?? t.Target;
        if (!to.IsDestroyed) to.SendMessage(t.OnComplete);
    }
}
