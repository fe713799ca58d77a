/*
 * Tests the rules TestEngine applies when it is disposed: which logged errors and warnings fail a
 * test and what the failure text says. Outcome runs a small body on a fresh engine and hands back
 * the exception from Dispose, so null stands for a test that would have passed.
 */
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Harness;

/// <summary>The harness's own policy: what it lets through at the end of a test and what fails it.</summary>
public class TestEngineTests
{
    /// <summary>
    /// The text goes in as an argument and not as the template, so braces in it would not be read
    /// as placeholders.
    /// </summary>
    private static void Warn(TestEngine t, string message) => t.Engine.Log.LogWarning("{Message}", message);

    /// <summary>Runs a test body on a fresh harness and returns what disposing it threw, if anything.</summary>
    private static InvalidOperationException? Outcome(Action<TestEngine> body)
    {
        // There is no using here, because the exception from Dispose is the result being examined.
        // An exception from the body itself is not caught and fails the calling test directly.
        var t = new TestEngine();
        body(t);
        return Record.Exception(t.Dispose) as InvalidOperationException;
    }

    [Fact]
    public void An_undeclared_warning_fails_the_test_and_names_the_warning()
    {
        var failure = Outcome(t => Warn(t, "The lever has no handle"));
        Assert.NotNull(failure);
        Assert.Contains("Unexpected warnings", failure.Message);
        // The failure text names the logger's category before the message.
        Assert.Contains("Deepwatch.Engine: The lever has no handle", failure.Message);
    }

    [Fact]
    public void Only_the_warnings_a_test_declared_pass_and_each_declared_one_must_come()
    {
        // An expectation without a count covers every matching warning, so one declaration accepts
        // both.
        Assert.Null(Outcome(t =>
        {
            t.ExpectWarning("has no handle");
            Warn(t, "The lever has no handle");
            Warn(t, "The other lever has no handle");
        }));

        var other = Outcome(t =>
        {
            t.ExpectWarning("has no handle");
            Warn(t, "The lever has no handle");
            Warn(t, "The lever is bent");
        });
        Assert.NotNull(other);
        Assert.Contains("The lever is bent", other.Message);
        // Only warnings that match no expectation are listed, so the declared one stays out of the
        // text.
        Assert.DoesNotContain("The lever has no handle", other.Message);

        var missing = Outcome(t => t.ExpectWarning("has no handle"));
        Assert.NotNull(missing);
        Assert.Contains("\"has no handle\": expected at least once, never logged", missing.Message);
    }

    /// <summary>
    /// With 1 expected and 2 logged, both warnings match the fragment and neither is unexpected;
    /// the test fails on the count alone. An expected count of 0 is met when nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 2, true)]
    [InlineData(2, 1, false)]
    [InlineData(1, 2, false)]
    public void A_counted_expectation_wants_exactly_that_many(int expected, int logged, bool passes)
    {
        var failure = Outcome(t =>
        {
            t.ExpectWarning("has no handle", expected);
            for (int i = 0; i < logged; i++)
            {
                Warn(t, "The lever has no handle");
            }
        });
        Assert.Equal(passes, failure is null);
        if (!passes)
        {
            Assert.Contains($"expected {expected} times, logged {logged}", failure!.Message);
        }
    }

    [Fact]
    public void Fragments_match_by_ordinal_case()
    {
        // The wrong case fails twice over: the warning matches no expectation, and the expectation
        // is never met.
        Assert.NotNull(Outcome(t =>
        {
            t.ExpectWarning("HAS NO HANDLE");
            Warn(t, "The lever has no handle");
        }));
    }

    [Fact]
    public void Expecting_faults_lets_errors_through_but_not_warnings()
    {
        Assert.Null(Outcome(t =>
        {
            t.ExpectFaults();
            t.Engine.Log.LogError("A behaviour threw");
        }));
        // No error is logged here, yet the failure speaks only of the warning: declaring faults
        // allows them but does not demand them.
        var failure = Outcome(t =>
        {
            t.ExpectFaults();
            Warn(t, "The lever has no handle");
        });
        Assert.NotNull(failure);
        Assert.DoesNotContain("Errors were logged", failure.Message);

        // With nothing declared, both kinds of problem are gathered into one exception, so neither
        // hides the other.
        var both = Outcome(t =>
        {
            t.Engine.Log.LogError("A behaviour threw");
            Warn(t, "The lever has no handle");
        });
        Assert.NotNull(both);
        Assert.Contains("Errors were logged", both.Message);
        Assert.Contains("Unexpected warnings", both.Message);
    }
}
