/*
 * Checks the formula texts that settings supply: placeholders such as {0} are filled from the
 * arguments, and the result is a number or, on failure, 0 with an error text. Formula.Get hands
 * out one parsed instance per text, while the constructor parses a new one; TryEvaluate reports
 * failure and Evaluate returns just the value. RAND draws from SharedRandom, so tests that depend
 * on its numbers seed that source first.
 */
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

public sealed class FormulaTests : WorldFixture
{
    /// <summary>
    /// The inner term is held between 0 and 70. For 2 and 0.2 it is 36 × 0.5 = 18, giving 2 × (0.4
    /// + 0.6 × 18 / 70); a second value of 5 hits the upper bound and gives the whole first value,
    /// and -1 hits the lower one and gives 0.4 of it.
    /// </summary>
    private const string WorkingRotate = "{0} * (0.4 + 0.6 * Min(Max(36*({1}+0.3), 0.0), 70.0)/70)";

    [Theory]
    [InlineData("{0}*2", new[] { 3.0 }, 6.0)]
    [InlineData("{0}", new[] { -1.5 }, -1.5)]
    [InlineData("{1} - {0}", new[] { -3.0, 1.0 }, 4.0)]
    [InlineData("(max(0,min(60,{0}))/60)*0.65+0.2", new[] { 30.0 }, 0.525)]
    [InlineData("(max(0,min(60,{0}))/60)*0.65+0.2", new[] { 90.0 }, 0.85)]
    [InlineData("(MAX(0,MIN(60,{0}))/60)*0.4+0.1", new[] { -5.0 }, 0.1)]
    [InlineData(WorkingRotate, new[] { 2.0, 0.2 }, 2.0 * (0.4 + 0.6 * 18 / 70))]
    [InlineData(WorkingRotate, new[] { 1.0, 5.0 }, 1.0)]
    [InlineData(WorkingRotate, new[] { 1.0, -1.0 }, 0.4)]
    [InlineData("POWER({0}, 2) + power(2, 3)", new[] { 3.0 }, 17.0)]
    [InlineData("atan(1)*4 - ATAN(1)*4 + Sin(0)", new double[0], 0.0)]
    [InlineData("7/2", new double[0], 3.5)]
    public void Formulas_evaluate_with_their_placeholders_filled(string template, double[] args, double expected)
    {
        // The error text doubles as the assertion message, so a failing case says why the formula
        // was refused. The cases mix upper and lower case because function names are matched
        // without regard to it.
        Assert.True(Formula.Get(template).TryEvaluate(out var value, out var error, args), error);
        Assert.Equal(expected, value, 9);
    }

    [Fact]
    public void RAND_is_uniform_in_0_to_1_from_the_shared_source()
    {
        SharedRandom.Seed(3);
        var formula = new Formula("rand()");
        double lo = 1, hi = 0;
        for (int i = 0; i < 500; i++)
        {
            // Each evaluation must draw anew; a RAND folded into a constant at parsing would leave
            // lo and hi equal.
            var v = formula.Evaluate();
            Assert.InRange(v, 0, 1);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        Assert.True(lo < 0.1 && hi > 0.9);

        // The opposing passer's offset: no offset at full difficulty.
        Assert.Equal(0, Formula.Evaluate("RAND()*(1-{0})*({1}*0.2+2)", 1, 10));
        // Seeding again before each evaluation makes both draw the same first number. With both
        // arguments 0 the formula becomes RAND × 1 × 2, so half of it must equal the plain draw.
        SharedRandom.Seed(3);
        var first = new Formula("RAND()").Evaluate();
        SharedRandom.Seed(3);
        Assert.Equal(first, Formula.Evaluate("RAND()*(1-{0})*({1}*0.2+2)", 0, 0) / 2, 9);
    }

    [Fact]
    public void Every_default_kick_formula_parses_and_the_spin_curve_grows_with_power_up_to_its_bound()
    {
        var defaults = new TouchBallHandler.TouchBallHandleConfig();
        foreach (var template in new[] { defaults.passSideRotateDirCalculate, defaults.shotSideRotateDirCalculate })
        {
            var formula = new Formula(template);
            Assert.True(formula.IsValid, template);
            // side × (0.4 + 0.6 × min(max(36 × (power + 0.3), 0), 70) / 70): 0.4 of the side at no power, all of it from power 1.644.
            Assert.Equal(2 * (0.4 + 0.6 * 36 * 1.3 / 70), formula.Evaluate(2, 1), 9);
            // A power of -0.3 makes the inner term exactly 0, which leaves the fixed share of 0.4.
            Assert.Equal(0.4, formula.Evaluate(1, -0.3), 9);
            // At power 5 the term is capped at 70, so the whole side comes back with its sign
            // kept.
            Assert.Equal(-1.0, formula.Evaluate(-1, 5), 9);
        }
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
        // The other defaults are sound.
        foreach (var template in new[] { defaults.passSideCalculate, defaults.passStrengthFactory, defaults.passHeightDistanceCalculate,
                     defaults.shotSideCalculate, defaults.shotStrengthFactory, defaults.shotHeightDistanceCalculate,
                     new GlobalConfig.TrophyPassToPointConfigs().calculateOppositPassOffsetLength })
            Assert.True(new Formula(template).TryEvaluate(out _, out var error, 1, 2, 3, 4), template + ": " + error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("{a}*2")]
    [InlineData("{0*2")]
    [InlineData("0}*2")]
    [InlineData("{10}")]
    [InlineData("1 +")]
    [InlineData("unknown_fn(1)")]
    [InlineData("{1}")] // one value given, the second placeholder is unfilled
    [InlineData("1/{0}")] // divided by the 0 given
    [InlineData("RAND(1)")]
    public void A_formula_that_cannot_be_evaluated_answers_0(string? template)
    {
        // One argument, 0, is given to every case. That leaves {1} and {10} unfilled and makes
        // 1/{0} a division by zero, which has to count as a failure and not return infinity. Get
        // must also accept a null text.
        Assert.False(Formula.Get(template).TryEvaluate(out var value, out var error, 0));
        Assert.Equal(0, value);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void One_parsed_formula_serves_every_caller_of_a_text()
    {
        // Because equal texts share an instance, evaluation may keep no per-call state in it; the
        // threads below would otherwise mix up each other's arguments.
        Assert.Same(Formula.Get("{0}+1"), Formula.Get("{0}+1"));
        var formula = Formula.Get("{0}+{1}");
        var results = new double[4];
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            double sum = 0;
            // Each step adds t + i - i = t, so the sum is 2000 × t. All values are whole numbers
            // that a double holds exactly, so the final comparison needs no tolerance.
            for (int i = 0; i < 2000; i++) sum += formula.Evaluate(t, i) - i;
            results[t] = sum;
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        // Joining makes each thread's result visible before it is read, and the time limit turns a
        // hung thread into a failure instead of a blocked run.
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        for (int t = 0; t < 4; t++) Assert.Equal(2000.0 * t, results[t]);
    }
}
