namespace Cookaroo.Platform;

/// <summary>
/// How a tween's progress bends over its time. The names match the strings scene code uses
/// (<c>linear</c>, <c>easeInQuad</c>, ... <c>spring</c>, <c>punch</c>), compared without case.
/// </summary>
public enum EaseCurve
{
    Linear,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    /// <summary>Overshoots and settles on the target in a few shrinking swings.</summary>
    Spring,
    /// <summary>A kick toward the target that swings back and comes to rest where it started.</summary>
    Punch,
}

/// <summary>The ease formulas and their names.</summary>
public static class EaseCurves
{
    private static readonly Dictionary<string, EaseCurve> ByName = BuildNames();

    /// <summary>
    /// Progress at normalised time <paramref name="t"/> (clamped to 0..1). Every curve gives 0 at 0;
    /// every curve gives 1 at 1 except <see cref="EaseCurve.Punch"/>, which returns to 0.
    /// Elastic, back and spring curves leave 0..1 on the way.
    /// </summary>
    public static float Evaluate(EaseCurve curve, float t)
    {
        if (!(t > 0)) return 0;   // also NaN
        if (t >= 1) return curve == EaseCurve.Punch ? 0 : 1;
        return (float)Progress(curve, t);
    }

    /// <summary>The curve named <paramref name="name"/> (<c>easeOutQuad</c>, <c>linear</c>, ...), any case.</summary>
    public static bool TryParse(string? name, out EaseCurve curve)
    {
        if (name is not null && ByName.TryGetValue(name.Trim(), out curve)) return true;
        curve = EaseCurve.Linear;
        return false;
    }

    /// <summary>The name scene code writes for a curve: <c>easeInOutBack</c>, <c>spring</c>.</summary>
    public static string NameOf(EaseCurve curve)
    {
        var name = curve.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>Every curve name, for error messages.</summary>
    public static IEnumerable<string> Names => Enum.GetValues<EaseCurve>().Select(NameOf);

    private static Dictionary<string, EaseCurve> BuildNames()
    {
        var names = new Dictionary<string, EaseCurve>(StringComparer.OrdinalIgnoreCase);
        foreach (var c in Enum.GetValues<EaseCurve>()) names[c.ToString()] = c;
        return names;
    }

    private const double BackOvershoot = 1.70158;
    private const double ElasticPeriod = 0.3;

    // t is strictly inside (0, 1) here.
    private static double Progress(EaseCurve curve, double t)
    {
        switch (curve)
        {
            case EaseCurve.Linear: return t;

            case EaseCurve.EaseInQuad: return In(t, 2);
            case EaseCurve.EaseOutQuad: return Out(t, 2);
            case EaseCurve.EaseInOutQuad: return InOut(t, 2);
            case EaseCurve.EaseInCubic: return In(t, 3);
            case EaseCurve.EaseOutCubic: return Out(t, 3);
            case EaseCurve.EaseInOutCubic: return InOut(t, 3);
            case EaseCurve.EaseInQuart: return In(t, 4);
            case EaseCurve.EaseOutQuart: return Out(t, 4);
            case EaseCurve.EaseInOutQuart: return InOut(t, 4);
            case EaseCurve.EaseInQuint: return In(t, 5);
            case EaseCurve.EaseOutQuint: return Out(t, 5);
            case EaseCurve.EaseInOutQuint: return InOut(t, 5);

            case EaseCurve.EaseInSine: return 1 - Math.Cos(t * Math.PI / 2);
            case EaseCurve.EaseOutSine: return Math.Sin(t * Math.PI / 2);
            case EaseCurve.EaseInOutSine: return (1 - Math.Cos(Math.PI * t)) / 2;

            case EaseCurve.EaseInExpo: return Math.Pow(2, 10 * t - 10);
            case EaseCurve.EaseOutExpo: return 1 - Math.Pow(2, -10 * t);
            case EaseCurve.EaseInOutExpo:
                return t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, 10 - 20 * t)) / 2;

            case EaseCurve.EaseInCirc: return 1 - Math.Sqrt(1 - t * t);
            case EaseCurve.EaseOutCirc: return Math.Sqrt(1 - (t - 1) * (t - 1));
            case EaseCurve.EaseInOutCirc:
                return t < 0.5
                    ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2
                    : (Math.Sqrt(1 - (2 - 2 * t) * (2 - 2 * t)) + 1) / 2;

            case EaseCurve.EaseInElastic: return -Elastic(1 - t, ElasticPeriod);
            case EaseCurve.EaseOutElastic: return 1 + Elastic(t, ElasticPeriod);
            case EaseCurve.EaseInOutElastic:
                // Each half runs the in or out swing at twice the speed with a 1.5x longer period.
                return t < 0.5 ? -Elastic(1 - 2 * t, ElasticPeriod * 1.5) / 2 : 1 + Elastic(2 * t - 1, ElasticPeriod * 1.5) / 2;

            case EaseCurve.EaseInBack: return Back(t, BackOvershoot);
            case EaseCurve.EaseOutBack: return 1 - Back(1 - t, BackOvershoot);
            case EaseCurve.EaseInOutBack:
                return t < 0.5 ? Back(2 * t, BackOvershoot * 1.525) / 2 : 1 - Back(2 - 2 * t, BackOvershoot * 1.525) / 2;

            case EaseCurve.EaseInBounce: return 1 - BounceOut(1 - t);
            case EaseCurve.EaseOutBounce: return BounceOut(t);
            case EaseCurve.EaseInOutBounce:
                return t < 0.5 ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2;

            case EaseCurve.Spring:
                return (Math.Sin(t * Math.PI * (0.2 + 2.5 * t * t * t)) * Math.Pow(1 - t, 2.2) + t) * (1 + 1.2 * (1 - t));

            case EaseCurve.Punch:
                return Math.Pow(2, -10 * t) * Math.Sin(2 * Math.PI * t / ElasticPeriod);

            default: return t;
        }
    }

    private static double In(double t, int power) => Math.Pow(t, power);

    private static double Out(double t, int power) => 1 - Math.Pow(1 - t, power);

    private static double InOut(double t, int power) =>
        t < 0.5 ? Math.Pow(2, power - 1) * Math.Pow(t, power) : 1 - Math.Pow(2 - 2 * t, power) / 2;

    /// <summary>The decaying swing of the out-elastic curve, u time after the start (0 at u = 0).</summary>
    private static double Elastic(double u, double period) =>
        Math.Pow(2, -10 * u) * Math.Sin((u - period / 4) * 2 * Math.PI / period);

    /// <summary>The in-back curve: pulls back by up to about 10 % before going forward.</summary>
    private static double Back(double t, double overshoot) => t * t * ((overshoot + 1) * t - overshoot);

    private static double BounceOut(double t)
    {
        const double k = 7.5625, d = 2.75;
        if (t < 1 / d) return k * t * t;
        if (t < 2 / d) { t -= 1.5 / d; return k * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return k * t * t + 0.9375; }
        t -= 2.625 / d;
        return k * t * t + 0.984375;
    }
}
