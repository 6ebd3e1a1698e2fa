/*
 * Checks the text of step lines: the seconds come from the engine clock, are rounded to seven
 * significant digits and use the current culture's decimal separator.
 */
using System.Globalization;
using Engine;
using FirstPackage;
using TestSupport;

namespace Launcher.Tests.Base.StepLog;

[Collection("World")]
public sealed class StepLogTests : WorldTest
{
    /// <summary>
    /// 1234.5678 has eight digits and rounds to 1234.568; 12345678 has eight before the point and
    /// so switches to exponent form.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(1234.5678f, "1234.568")]
    [InlineData(0.1f, "0.1")]
    [InlineData(12345678f, "1.234568E+07")]
    public void Seconds_are_written_with_at_most_seven_significant_digits(float seconds, string expected)
    {
        Assert.Equal(expected, StepLine.SecondsText(seconds));
    }

    [Fact]
    public void Seconds_follow_the_current_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("12,5", StepLine.SecondsText(12.5f));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_step_line_puts_the_seconds_first_and_the_values_after()
    {
        Host.AdvanceSeconds(12.5 - Clock.Seconds);

        Assert.Equal("热更12.5，开始热更", StepLine.Format("热更{0}，开始热更"));
        // Placeholder 0 belongs to the seconds, so the caller's values start at 1.
        Assert.Equal("热更12.5，a b", StepLine.Format("热更{0}，{1} {2}", "a", "b"));
    }
}
