/*
 * Turns a curve name or an EaseKind, plus a progress value, into an eased value. The string
 * overload of Evaluate goes through Resolve, which looks the name up in a table built once from
 * the enum's own member names, then hands the kind to the switch in the other overload. Names that
 * are not found still produce movement, because they fall back to Linear. The only state that
 * changes is the set of names already reported, which is locked while it is updated; the curves
 * themselves are pure arithmetic.
 */
namespace CatJar.Platform;

/// <summary>The easing curves tweens can use; each maps 0..1 onto 0..1 (some overshoot on the way).</summary>
public enum EaseKind
{
    /// <summary>
    /// Member names are data here: renaming one changes the string that Resolve accepts for it.
    /// </summary>
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    Spring,
}

/// <summary>Easing curves by their usual names ("easeOutExpo", "linear"...), case-insensitive.</summary>
public static class Ease
{
    private static readonly Dictionary<string, EaseKind> byName = BuildNames();
    /// <summary>Unknown names already reported in this run.</summary>
    private static readonly RunValue<HashSet<string>> reportedNames = new("Ease.reported", () => new HashSet<string>(StringComparer.OrdinalIgnoreCase));

    private static Dictionary<string, EaseKind> BuildNames()
    {
        var d = new Dictionary<string, EaseKind>(StringComparer.OrdinalIgnoreCase)
        {
            ["linear"] = EaseKind.Linear,
            ["spring"] = EaseKind.Spring,
        };
        // Only members starting with In or Out get a name from this loop, so a kind named
        // otherwise needs its own entry above, as Linear and Spring have.
        foreach (EaseKind k in Enum.GetValues<EaseKind>())
        {
            var n = k.ToString();
            if (n.StartsWith("In", StringComparison.Ordinal) || n.StartsWith("Out", StringComparison.Ordinal))
                d["ease" + n] = k; // InOutQuad -> easeInOutQuad
        }
        return d;
    }

    /// <summary>Finds an ease by name; an unknown name is reported once and eases linearly.</summary>
    public static EaseKind Resolve(string? name)
    {
        if (name != null && byName.TryGetValue(name, out var k)) return k;
        bool first;
        var reported = reportedNames.Value;
        // Add returns true only on first insertion, which limits the log to one line per name
        // whatever its case. Null is stored as an empty string, so the two share one report.
        lock (reported) first = reported.Add(name ?? string.Empty);
        if (first) Log.Error($"unknown ease '{name}', moving linearly");
        return EaseKind.Linear;
    }

    /// <summary>
    /// Reports nothing for an unknown name, but throws on null, which Resolve accepts.
    /// </summary>
    public static bool IsKnown(string name) => byName.ContainsKey(name);

    public static float Evaluate(string name, float t) => Evaluate(Resolve(name), t);

    public static float Evaluate(EaseKind kind, float t)
    {
        // The early returns make both ends exact: InExpo's formula would give about 0.001 at 0.
        // They also keep the square roots of the Circ curves from going negative. NaN passes both
        // tests and reaches the curve.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (kind)
        {
            case EaseKind.Linear: return t;
            case EaseKind.InQuad: return t * t;
            case EaseKind.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first, and both meet at 0.5: t = 0.25 gives 0.125 and t
            // = 0.75 gives 0.875.
            case EaseKind.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case EaseKind.InCubic: return t * t * t;
            case EaseKind.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case EaseKind.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case EaseKind.InQuart: return t * t * t * t;
            case EaseKind.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case EaseKind.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case EaseKind.InQuint: return t * t * t * t * t;
            case EaseKind.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case EaseKind.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case EaseKind.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseKind.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseKind.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EaseKind.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case EaseKind.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case EaseKind.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseKind.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EaseKind.OutCirc: return MathF.Sqrt(1f - Pow2(t - 1f));
            case EaseKind.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Pow2(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Pow2(-2f * t + 2f)) + 1f) / 2f;
            // Dips below 0 first: t = 0.5 gives about -0.088.
            case EaseKind.InBack: return BackC3 * t * t * t - BackC1 * t * t;
            case EaseKind.OutBack: return 1f + BackC3 * MathF.Pow(t - 1f, 3f) + BackC1 * Pow2(t - 1f);
            case EaseKind.InOutBack:
                return t < 0.5f
                    ? Pow2(2f * t) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Pow2(2f * t - 2f) * ((BackC2 + 1f) * (2f * t - 2f) + BackC2) + 2f) / 2f;
            case EaseKind.InElastic:
                // At t = 1 the sine's angle is -0.75 * Elastic3 = -π/2, so the negated product
                // lands on 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * Elastic3);
            case EaseKind.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * Elastic3) + 1f;
            case EaseKind.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * Elastic45)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * Elastic45) / 2f + 1f;
            case EaseKind.InBounce: return 1f - OutBounce(1f - t);
            case EaseKind.OutBounce: return OutBounce(t);
            case EaseKind.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // The cosine turns negative after t = 0.2, which lifts the result above 1: about 1.12
            // at t = 0.4.
            case EaseKind.Spring:
                // overshoots, then settles with a dying wobble; exactly 1 at the end
                return 1f - MathF.Cos(t * MathF.PI * 2.5f) * MathF.Exp(-4f * t) * (1f - t);
            // A kind added without a case here moves linearly, with no log line.
            default: return t;
        }
    }

    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// One more than BackC1, so that InBack's two terms differ by exactly 1 at t = 1.
    /// </summary>
    private const float BackC3 = BackC1 + 1f;
    private const float Elastic3 = 2f * MathF.PI / 3f;
    private const float Elastic45 = 2f * MathF.PI / 4.5f;

    private static float Pow2(float x) => x * x;

    private static float OutBounce(float t)
    {
        // n equals d squared, so the first arc reaches 1 at t = 1/d. Each later arc is the same
        // parabola shifted to its own centre and raised so that it starts and ends at 1, with low
        // points of 0.75, 0.9375 and 0.984375.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
