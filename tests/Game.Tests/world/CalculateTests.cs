/*
 * Pins down how Calculate.SumFormula reads formulas, what it does with malformed ones and how it
 * limits large powers. Values are bound to variables in order of first appearance, not by
 * alphabet: in "b/a" with 0.6 and 1.5, b is 0.6 and the result is 0.4. The evaluator is a shared
 * instance, so a failed formula must not affect the one after it.
 */
namespace Corvane.Tests.GameWorld;

public sealed class CalculateTests : ClientTest
{
    /// <summary>
    /// Powers group from the left, so 2^3^2 is 8^2 = 64 and not 2^9. A fractional exponent is
    /// rounded up to whole factors: 2^1.5 gives 2*2 = 4 and 2^2.25 gives 8.
    /// </summary>
    [Theory]
    [InlineData("b/a", 0.6, 1.5, 0.4)]
    [InlineData("base/speed", 0.6, 1.5, 0.4)]
    [InlineData("a*b", -2, 3, -6)]
    [InlineData("a*a", 3, 0, 9)]
    [InlineData("1-2*3+4", 0, 0, -1)]
    [InlineData("2*3^2", 0, 0, 18)]
    [InlineData("2^3^2", 0, 0, 64)]
    [InlineData("(1+2)*3", 0, 0, 9)]
    [InlineData("8/2/2", 0, 0, 2)]
    [InlineData("-3+5", 0, 0, 2)]
    [InlineData("2^0", 0, 0, 1)]
    [InlineData("2^1.5", 0, 0, 4)]
    [InlineData("a^b", 3, 0.25, 3)]   // an exponent between 0 and 1 is one factor
    [InlineData("a^b", 2, 2.25, 8)]   // rounded up, not to the nearest
    [InlineData("0.1+0.2", 0, 0, 0.3)]
    [InlineData(" a * 2 ", 1.25, 0, 2.5)]
    public void SumFormula_evaluates_as_the_attack_times_use_it(string formula, double v1, double v2, double expected)
    {
        // There is no tolerance here: 0.1+0.2 must equal 0.3 itself, whereas plain double addition
        // gives 0.30000000000000004.
        Assert.Equal(expected, Calculate.instance.SumFormula(formula, new[] { v1, v2 }));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a+b")]        // more variables than values: a letter is left over
    [InlineData("(1+2")]
    [InlineData("1+2)")]
    [InlineData("1+#")]
    public void A_malformed_formula_gives_0_with_one_log_line(string formula)
    {
        Assert.Equal(0d, Calculate.instance.SumFormula(formula, new[] { 1d }));
        Assert.Single(log.errors, e => e.Contains("[Formula]"));
        // The next evaluation starts clean.
        Assert.Equal(3d, Calculate.instance.SumFormula("1+2", Array.Empty<double>()));
    }

    /// <summary>
    /// A base of -1 shows through its sign that an odd exponent stays odd on both paths. Past the
    /// limit the result may overflow to infinity (2^1025) or vanish to 0 (0.5^5000) without a
    /// further log line.
    /// </summary>
    [Theory]
    [InlineData(-1, 1023, -1, false)]                         // the most factors multiplied out one by one
    [InlineData(2, 9.5, 1024, false)]
    [InlineData(-1, 1025, -1, true)]
    [InlineData(2, 1025, double.PositiveInfinity, true)]
    [InlineData(1, 1e13, 1, true)]                            // an exponent from outside does not size the loop
    [InlineData(0.5, 5000, 0, true)]
    public void A_power_of_more_than_1024_factors_is_computed_at_once_with_one_line(double b, double e, double expected, bool logged)
    {
        Assert.Equal(expected, Calculate.instance.SumFormula("a^b", new[] { b, e }));
        var line = $"[Formula] The power {b.ToString(System.Globalization.CultureInfo.InvariantCulture)}^{e.ToString(System.Globalization.CultureInfo.InvariantCulture)} takes more than 1024 factors; it is computed at once";
        Assert.Equal(logged ? new[] { line } : Array.Empty<string>(), log.errors);
    }
}
