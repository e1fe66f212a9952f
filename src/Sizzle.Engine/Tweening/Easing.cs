/*
 * Maps a tween's linear progress to eased progress. TryParse resolves a curve's name;
 * TweenArg.AsEase relies on it for text values and casts numbers straight to EaseType. TweenRunner
 * then passes Apply a progress clamped to 0..1 and blends start and goal by the result, using 1
 * minus it on a backward pass. The functions depend on their arguments alone and share no state.
 * Some curves leave 0..1 on the way, so a caller must not assume a bounded result.
 */
namespace Sizzle.Engine;

/// <summary>The easing curves, numbered as the game's requests number them (0 easeInQuad … 32 punch).</summary>
public enum EaseType
{
    /// <summary>
    /// A name's position is its number in requests, because AsEase casts the number to this type.
    /// Inserting or reordering names changes what existing numbers select: 21 is linear, 32 is
    /// punch.
    /// </summary>
    easeInQuad, easeOutQuad, easeInOutQuad, easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart, easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine, easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc, linear, spring,
    easeInBounce, easeOutBounce, easeInOutBounce,
    easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic,
    punch,
}

/// <summary>Robert Penner's curves on a progress t in [0, 1]; 0 maps to 0 and 1 to 1 (punch returns to 0).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot, about 10% of the change: easeInBack dips to roughly
    /// -0.1 near t = 0.42.
    /// </summary>
    private const float Back = 1.70158f;
    private const float HalfPi = MathF.PI / 2;

    public static bool TryParse(string name, out EaseType ease)
    {
        // Enum.TryParse also accepts digits, even for numbers outside the list, so IsDefined has
        // to reject a text such as "99".
        if (Enum.TryParse(name, ignoreCase: true, out ease) && Enum.IsDefined(ease))
        {
            // Digits are not a name: "3" gives false here although ease already holds easeInCubic,
            // so callers must check the result before using ease.
            return !int.TryParse(name, out _);
        }
        ease = EaseType.linear;
        return false;
    }

    /// <summary>
    /// Expects t in 0..1; beyond 1 the square root in easeInCirc becomes NaN. The expo curves test
    /// their ends because a power of two only comes near them: 2^-10 is about 0.001, not 0. The
    /// bounce and elastic ease-ins mirror their ease-out as 1 - f(1 - t). A value outside the enum
    /// behaves as linear.
    /// </summary>
    public static float Apply(EaseType ease, float t) => ease switch
    {
        EaseType.easeInQuad => t * t,
        EaseType.easeOutQuad => -t * (t - 2),
        EaseType.easeInOutQuad => t < 0.5f ? 2 * t * t : -2 * t * t + 4 * t - 1,
        EaseType.easeInCubic => t * t * t,
        EaseType.easeOutCubic => Cube(t - 1) + 1,
        EaseType.easeInOutCubic => t < 0.5f ? 4 * t * t * t : 0.5f * (Cube(2 * t - 2) + 2),
        EaseType.easeInQuart => t * t * t * t,
        EaseType.easeOutQuart => -(Quart(t - 1) - 1),
        EaseType.easeInOutQuart => t < 0.5f ? 8 * Quart(t) : -0.5f * (Quart(2 * t - 2) - 2),
        EaseType.easeInQuint => Quint(t),
        EaseType.easeOutQuint => Quint(t - 1) + 1,
        EaseType.easeInOutQuint => t < 0.5f ? 16 * Quint(t) : 0.5f * (Quint(2 * t - 2) + 2),
        EaseType.easeInSine => 1 - MathF.Cos(t * HalfPi),
        EaseType.easeOutSine => MathF.Sin(t * HalfPi),
        EaseType.easeInOutSine => -0.5f * (MathF.Cos(MathF.PI * t) - 1),
        EaseType.easeInExpo => t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1)),
        EaseType.easeOutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
        EaseType.easeInOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? 0.5f * MathF.Pow(2, 10 * (2 * t - 1)) : 0.5f * (2 - MathF.Pow(2, -10 * (2 * t - 1))),
        EaseType.easeInCirc => -(MathF.Sqrt(1 - t * t) - 1),
        EaseType.easeOutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
        EaseType.easeInOutCirc => t < 0.5f ? -0.5f * (MathF.Sqrt(1 - 4 * t * t) - 1) : 0.5f * (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1),
        EaseType.linear => t,
        EaseType.spring => Spring(t),
        EaseType.easeInBounce => 1 - BounceOut(1 - t),
        EaseType.easeOutBounce => BounceOut(t),
        EaseType.easeInOutBounce => t < 0.5f ? (1 - BounceOut(1 - 2 * t)) * 0.5f : BounceOut(2 * t - 1) * 0.5f + 0.5f,
        EaseType.easeInBack => t * t * ((Back + 1) * t - Back),
        EaseType.easeOutBack => Square(t - 1) * ((Back + 1) * (t - 1) + Back) + 1,
        EaseType.easeInOutBack => InOutBack(t),
        EaseType.easeInElastic => 1 - ElasticOut(1 - t),
        EaseType.easeOutElastic => ElasticOut(t),
        EaseType.easeInOutElastic => t < 0.5f ? (1 - ElasticOut(1 - 2 * t)) * 0.5f : ElasticOut(2 * t - 1) * 0.5f + 0.5f,
        EaseType.punch => Punch(t),
        _ => t,
    };

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;
    /// <summary>
    /// An even power drops the sign of t - 1, so easeOutQuart negates it: at t = 0.5, -(0.0625 - 1)
    /// = 0.9375. The odd powers keep the sign and just add 1.
    /// </summary>
    private static float Quart(float x) => x * x * x * x;
    private static float Quint(float x) => x * x * x * x * x;

    /// <summary>Bounce ease-out with breakpoints 1/2.75, 2/2.75, 2.5/2.75 and factor 7.5625.</summary>
    private static float BounceOut(float t)
    {
        // Equals 2.75 squared, so the first parabola reaches exactly 1 at t = 1/2.75, where the
        // next arc takes over.
        const float k = 7.5625f;
        if (t < 1 / 2.75f)
        {
            return k * t * t;
        }
        if (t < 2 / 2.75f)
        {
            // Centres t on the arc's lowest point. At either edge t is 0.5/2.75 away, which gives
            // 0.25 + 0.75 = 1, so neighbouring arcs meet without a jump.
            t -= 1.5f / 2.75f;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }

    private static float InOutBack(float t)
    {
        // The larger factor makes up for the halving below, keeping the overshoot near 10%.
        const float s = Back * 1.525f;
        t *= 2;
        if (t < 1)
        {
            return 0.5f * (t * t * ((s + 1) * t - s));
        }
        // Shifts the second half to -1..0. At the midpoint t is -1, giving 0.5 * (-1 + 2) = 0.5,
        // where the first half ends.
        t -= 2;
        return 0.5f * (t * t * ((s + 1) * t + s) + 2);
    }

    /// <summary>Elastic ease-out: period 0.3 of the duration, amplitude equal to the change.</summary>
    private static float ElasticOut(float t)
    {
        if (t <= 0)
        {
            return 0;
        }
        // The formula alone would end near 1.0005, since the sine is still about 0.5 when damped
        // by 2^-10.
        if (t >= 1)
        {
            return 1;
        }
        const float period = 0.3f;
        const float shift = period / 4;
        return MathF.Pow(2, -10 * t) * MathF.Sin((t - shift) * (2 * MathF.PI) / period) + 1;
    }

    /// <summary>An overshooting settle: a damped sine that lands on 1.</summary>
    private static float Spring(float t) =>
        (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1 - t, 2.2f) + t) * (1 + 1.2f * (1 - t));

    /// <summary>A hit that rings out: rises quickly, oscillates and returns to 0.</summary>
    private static float Punch(float t)
    {
        if (t <= 0 || t >= 1)
        {
            return 0;
        }
        const float period = 0.3f;
        // Asin(0) is 0, so s is 0 and the sine starts from rest; the first peak is about 0.6, near
        // t = 0.075.
        var s = period / (2 * MathF.PI) * MathF.Asin(0);
        return MathF.Pow(2, -10 * t) * MathF.Sin((t - s) * (2 * MathF.PI) / period);
    }
}
