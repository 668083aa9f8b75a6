/*
 * Compares EaseCurves.Evaluate with a table of known values, five times per curve, and checks the
 * results at and beyond both ends. Another test walks the enum and fails when a curve has no row,
 * so a new curve cannot go without reference values. The rest cover the step between names and
 * enum members, which the table test also relies on to find its curves.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Tweens;

/// <summary>
/// A row holds the curve's name, the time as a share of the duration, and the eased value.
/// easeInQuad at 0.7 is 0.7 * 0.7 = 0.49, and the out form mirrors the in form: 1 - 0.3 * 0.3 =
/// 0.91. In-out curves mostly squeeze the in form into the first half, so easeInOutQuad at 0.25 is
/// half of easeInQuad at 0.5, 0.125. Back and elastic differ: half of easeInBack at 0.5 would be
/// about -0.0438, but easeInOutBack at 0.25 is -0.0996818.
/// </summary>
public class EaseCurveTests
{
    // Worked out from the classic (time, begin, change, duration) ease equations with begin 2, change 3,
    // duration 4, then normalised, so that the table does not share the engine's normalised algebra.
    // Spring and punch from their defining formulas:
    //   spring(t) = (sin(t pi (0.2 + 2.5 t^3)) (1 - t)^2.2 + t) (1 + 1.2 (1 - t))
    //   punch(t)  = 2^(-10 t) sin(2 pi t / 0.3)
    public static readonly TheoryData<string, float, double> Reference = new()
    {
        { "linear", 0.1f, 0.1000000 },
        { "linear", 0.25f, 0.2500000 },
        { "linear", 0.5f, 0.5000000 },
        { "linear", 0.7f, 0.7000000 },
        { "linear", 0.9f, 0.9000000 },
        { "easeInQuad", 0.1f, 0.0100000 },
        { "easeInQuad", 0.25f, 0.0625000 },
        { "easeInQuad", 0.5f, 0.2500000 },
        { "easeInQuad", 0.7f, 0.4900000 },
        { "easeInQuad", 0.9f, 0.8100000 },
        { "easeOutQuad", 0.1f, 0.1900000 },
        { "easeOutQuad", 0.25f, 0.4375000 },
        { "easeOutQuad", 0.5f, 0.7500000 },
        { "easeOutQuad", 0.7f, 0.9100000 },
        { "easeOutQuad", 0.9f, 0.9900000 },
        { "easeInOutQuad", 0.1f, 0.0200000 },
        { "easeInOutQuad", 0.25f, 0.1250000 },
        { "easeInOutQuad", 0.5f, 0.5000000 },
        { "easeInOutQuad", 0.7f, 0.8200000 },
        { "easeInOutQuad", 0.9f, 0.9800000 },
        { "easeInCubic", 0.1f, 0.0010000 },
        { "easeInCubic", 0.25f, 0.0156250 },
        { "easeInCubic", 0.5f, 0.1250000 },
        { "easeInCubic", 0.7f, 0.3430000 },
        { "easeInCubic", 0.9f, 0.7290000 },
        { "easeOutCubic", 0.1f, 0.2710000 },
        { "easeOutCubic", 0.25f, 0.5781250 },
        { "easeOutCubic", 0.5f, 0.8750000 },
        { "easeOutCubic", 0.7f, 0.9730000 },
        { "easeOutCubic", 0.9f, 0.9990000 },
        { "easeInOutCubic", 0.1f, 0.0040000 },
        { "easeInOutCubic", 0.25f, 0.0625000 },
        { "easeInOutCubic", 0.5f, 0.5000000 },
        { "easeInOutCubic", 0.7f, 0.8920000 },
        { "easeInOutCubic", 0.9f, 0.9960000 },
        { "easeInQuart", 0.1f, 0.0001000 },
        { "easeInQuart", 0.25f, 0.0039062 },
        { "easeInQuart", 0.5f, 0.0625000 },
        { "easeInQuart", 0.7f, 0.2401000 },
        { "easeInQuart", 0.9f, 0.6561000 },
        { "easeOutQuart", 0.1f, 0.3439000 },
        { "easeOutQuart", 0.25f, 0.6835938 },
        { "easeOutQuart", 0.5f, 0.9375000 },
        { "easeOutQuart", 0.7f, 0.9919000 },
        { "easeOutQuart", 0.9f, 0.9999000 },
        { "easeInOutQuart", 0.1f, 0.0008000 },
        { "easeInOutQuart", 0.25f, 0.0312500 },
        { "easeInOutQuart", 0.5f, 0.5000000 },
        { "easeInOutQuart", 0.7f, 0.9352000 },
        { "easeInOutQuart", 0.9f, 0.9992000 },
        { "easeInQuint", 0.1f, 0.0000100 },
        { "easeInQuint", 0.25f, 0.0009766 },
        { "easeInQuint", 0.5f, 0.0312500 },
        { "easeInQuint", 0.7f, 0.1680700 },
        { "easeInQuint", 0.9f, 0.5904900 },
        { "easeOutQuint", 0.1f, 0.4095100 },
        { "easeOutQuint", 0.25f, 0.7626953 },
        { "easeOutQuint", 0.5f, 0.9687500 },
        { "easeOutQuint", 0.7f, 0.9975700 },
        { "easeOutQuint", 0.9f, 0.9999900 },
        { "easeInOutQuint", 0.1f, 0.0001600 },
        { "easeInOutQuint", 0.25f, 0.0156250 },
        { "easeInOutQuint", 0.5f, 0.5000000 },
        { "easeInOutQuint", 0.7f, 0.9611200 },
        { "easeInOutQuint", 0.9f, 0.9998400 },
        { "easeInSine", 0.1f, 0.0123117 },
        { "easeInSine", 0.25f, 0.0761205 },
        { "easeInSine", 0.5f, 0.2928932 },
        { "easeInSine", 0.7f, 0.5460095 },
        { "easeInSine", 0.9f, 0.8435655 },
        { "easeOutSine", 0.1f, 0.1564345 },
        { "easeOutSine", 0.25f, 0.3826834 },
        { "easeOutSine", 0.5f, 0.7071068 },
        { "easeOutSine", 0.7f, 0.8910065 },
        { "easeOutSine", 0.9f, 0.9876883 },
        { "easeInOutSine", 0.1f, 0.0244717 },
        { "easeInOutSine", 0.25f, 0.1464466 },
        { "easeInOutSine", 0.5f, 0.5000000 },
        { "easeInOutSine", 0.7f, 0.7938926 },
        { "easeInOutSine", 0.9f, 0.9755283 },
        { "easeInExpo", 0.1f, 0.0019531 },
        { "easeInExpo", 0.25f, 0.0055243 },
        { "easeInExpo", 0.5f, 0.0312500 },
        { "easeInExpo", 0.7f, 0.1250000 },
        { "easeInExpo", 0.9f, 0.5000000 },
        { "easeOutExpo", 0.1f, 0.5000000 },
        { "easeOutExpo", 0.25f, 0.8232233 },
        { "easeOutExpo", 0.5f, 0.9687500 },
        { "easeOutExpo", 0.7f, 0.9921875 },
        { "easeOutExpo", 0.9f, 0.9980469 },
        { "easeInOutExpo", 0.1f, 0.0019531 },
        { "easeInOutExpo", 0.25f, 0.0156250 },
        { "easeInOutExpo", 0.5f, 0.5000000 },
        { "easeInOutExpo", 0.7f, 0.9687500 },
        { "easeInOutExpo", 0.9f, 0.9980469 },
        { "easeInCirc", 0.1f, 0.0050126 },
        { "easeInCirc", 0.25f, 0.0317542 },
        { "easeInCirc", 0.5f, 0.1339746 },
        { "easeInCirc", 0.7f, 0.2858572 },
        { "easeInCirc", 0.9f, 0.5641101 },
        { "easeOutCirc", 0.1f, 0.4358899 },
        { "easeOutCirc", 0.25f, 0.6614378 },
        { "easeOutCirc", 0.5f, 0.8660254 },
        { "easeOutCirc", 0.7f, 0.9539392 },
        { "easeOutCirc", 0.9f, 0.9949874 },
        { "easeInOutCirc", 0.1f, 0.0101021 },
        { "easeInOutCirc", 0.25f, 0.0669873 },
        { "easeInOutCirc", 0.5f, 0.5000000 },
        { "easeInOutCirc", 0.7f, 0.9000000 },
        { "easeInOutCirc", 0.9f, 0.9898979 },
        { "easeInElastic", 0.1f, 0.0019531 },
        { "easeInElastic", 0.25f, -0.0055243 },
        { "easeInElastic", 0.5f, -0.0156250 },
        { "easeInElastic", 0.7f, 0.1250000 },
        { "easeInElastic", 0.9f, -0.2500000 },
        { "easeOutElastic", 0.1f, 1.2500000 },
        { "easeOutElastic", 0.25f, 0.9116117 },
        { "easeOutElastic", 0.5f, 1.0156250 },
        { "easeOutElastic", 0.7f, 1.0039062 },
        { "easeOutElastic", 0.9f, 0.9980469 },
        { "easeInOutElastic", 0.1f, 0.0003392 },
        { "easeInOutElastic", 0.25f, 0.0119694 },
        { "easeInOutElastic", 0.5f, 0.5000000 },
        { "easeInOutElastic", 0.7f, 0.9760611 },
        { "easeInOutElastic", 0.9f, 0.9996608 },
        { "easeInBack", 0.1f, -0.0143142 },
        { "easeInBack", 0.25f, -0.0641366 },
        { "easeInBack", 0.5f, -0.0876975 },
        { "easeInBack", 0.7f, 0.0928677 },
        { "easeInBack", 0.9f, 0.5911720 },
        { "easeOutBack", 0.1f, 0.4088280 },
        { "easeOutBack", 0.25f, 0.8174097 },
        { "easeOutBack", 0.5f, 1.0876975 },
        { "easeOutBack", 0.7f, 1.0801995 },
        { "easeOutBack", 0.9f, 1.0143142 },
        { "easeInOutBack", 0.1f, -0.0375186 },
        { "easeInOutBack", 0.25f, -0.0996818 },
        { "easeInOutBack", 0.5f, 0.5000000 },
        { "easeInOutBack", 0.7f, 1.0788335 },
        { "easeInOutBack", 0.9f, 1.0375186 },
        { "easeInBounce", 0.1f, 0.0118750 },
        { "easeInBounce", 0.25f, 0.0273438 },
        { "easeInBounce", 0.5f, 0.2343750 },
        { "easeInBounce", 0.7f, 0.3193750 },
        { "easeInBounce", 0.9f, 0.9243750 },
        { "easeOutBounce", 0.1f, 0.0756250 },
        { "easeOutBounce", 0.25f, 0.4726562 },
        { "easeOutBounce", 0.5f, 0.7656250 },
        { "easeOutBounce", 0.7f, 0.9306250 },
        { "easeOutBounce", 0.9f, 0.9881250 },
        { "easeInOutBounce", 0.1f, 0.0300000 },
        { "easeInOutBounce", 0.25f, 0.1171875 },
        { "easeInOutBounce", 0.5f, 0.5000000 },
        { "easeInOutBounce", 0.7f, 0.9550000 },
        { "easeInOutBounce", 0.9f, 0.9700000 },
        { "spring", 0.1f, 0.3128766 },
        { "spring", 0.25f, 0.6633367 },
        { "spring", 0.5f, 1.0510158 },
        { "spring", 0.7f, 1.0220800 },
        { "spring", 0.9f, 1.0042181 },
        { "punch", 0.1f, 0.4330127 },
        { "punch", 0.25f, -0.1530931 },
        { "punch", 0.5f, -0.0270633 },
        { "punch", 0.7f, 0.0067658 },
        { "punch", 0.9f, 0.0000000 },
    };

    /// <summary>
    /// Results may leave the range 0 to 1, so Evaluate must not clamp them: easeOutBack reaches
    /// 1.0876975 at 0.5, and easeInBack mirrors it with -0.0876975. Punch swings around zero
    /// instead of moving towards 1: at 0.1 it is 2^-1 * sin(2 pi / 3) = 0.5 * 0.8660 = 0.4330. When
    /// a row is added, the mirror rule in(t) = 1 - out(1 - t) is a quick check: easeInBounce at 0.1
    /// is 1 - 0.9881250 = 0.0118750.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reference))]
    public void EveryCurve_MatchesTheReferenceEquations(string name, float t, double expected)
    {
        // The name is passed as the assertion message, so a misspelt row reports itself instead of
        // failing on a number.
        Assert.True(EaseCurves.TryParse(name, out var curve), name);
        // The tolerance is absolute and leaves room for float arithmetic and for the table's
        // rounding to seven decimals.
        Assert.Equal(expected, EaseCurves.Evaluate(curve, t), 1e-5);
    }

    /// <summary>
    /// These comparisons have no tolerance, so the ends cannot simply come out of the formulas. The
    /// usual exponential ease-in, 2^(10 (t - 1)), gives 2^-10 or about 0.00098 at time 0, where
    /// exactly 0 is required.
    /// </summary>
    [Fact]
    public void EveryCurve_StartsAtZero_AndEndsAtOne_ExceptPunchWhichComesBack()
    {
        foreach (var curve in Enum.GetValues<EaseCurve>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(curve, 0));
            // Times outside the range count as the nearest end: -0.5 gives the same as 0, and 1.5
            // the same as 1.
            Assert.Equal(0f, EaseCurves.Evaluate(curve, -0.5f));
            // Punch must end at exactly 0 although its formula leaves about 0.00085 at time 1,
            // from 2^-10 * sin(2 pi / 0.3).
            Assert.Equal(curve == EaseCurve.Punch ? 0f : 1f, EaseCurves.Evaluate(curve, 1));
            Assert.Equal(curve == EaseCurve.Punch ? 0f : 1f, EaseCurves.Evaluate(curve, 1.5f));
        }
    }

    /// <summary>
    /// A theory runs just the rows it is given, so a curve without rows would go unnoticed. Adding
    /// an enum member means adding rows under the name NameOf returns.
    /// </summary>
    [Fact]
    public void TheReferenceTable_CoversEveryCurve()
    {
        // The rows of one curve collapse to a single name in the set. Its comparer is ordinal, so
        // a table name that differs from NameOf in case alone counts as missing, even though
        // TryParse would accept it.
        var covered = Reference.Select(row => (string)row[0]).ToHashSet(StringComparer.Ordinal);
        foreach (var curve in Enum.GetValues<EaseCurve>()) Assert.Contains(EaseCurves.NameOf(curve), covered);
    }

    /// <summary>
    /// Letter case and surrounding spaces do not matter when parsing: " linear " and
    /// "EASEINOUTBOUNCE" both find their curve.
    /// </summary>
    [Theory]
    [InlineData("easeOutQuad", EaseCurve.EaseOutQuad)]
    [InlineData("EASEINOUTBOUNCE", EaseCurve.EaseInOutBounce)]
    [InlineData(" linear ", EaseCurve.Linear)]
    [InlineData("Spring", EaseCurve.Spring)]
    [InlineData("punch", EaseCurve.Punch)]
    public void Names_ParseWithoutCase(string text, EaseCurve expected)
    {
        Assert.True(EaseCurves.TryParse(text, out var curve));
        Assert.Equal(expected, curve);
    }

    /// <summary>
    /// Enum.TryParse accepts digits as the underlying value and a comma list as combined members,
    /// so "3" and "easeInQuad,easeOutQuad" would both pass it. EaseCurves.TryParse has to be
    /// stricter, and null must give false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("easeOutQuadd")]
    [InlineData("3")]
    [InlineData("easeInQuad,easeOutQuad")]
    [InlineData("")]
    [InlineData(null)]
    public void Names_RejectWhatIsNoCurve(string? text) => Assert.False(EaseCurves.TryParse(text, out _));

    /// <summary>
    /// The names start with a lower-case letter, unlike the enum members: EaseInOutElastic becomes
    /// "easeInOutElastic". Parsing ignores case, but this comparison does not, so the exact
    /// spelling is fixed here.
    /// </summary>
    [Fact]
    public void NameOf_GivesTheNameSceneCodeWrites() =>
        Assert.Equal(["linear", "easeInOutElastic", "spring"],
            [EaseCurves.NameOf(EaseCurve.Linear), EaseCurves.NameOf(EaseCurve.EaseInOutElastic), EaseCurves.NameOf(EaseCurve.Spring)]);
}
