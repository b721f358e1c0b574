/*
 * Tests how environment variables choose the drawing shortcuts and how the summary text reports
 * them. The tests hand the reader a lookup over a small dictionary instead of the real
 * environment, so settings on the machine cannot change the result.
 */
using CountAlong.Drawing;
using Xunit;

namespace CountAlong.Tests.Host;

public class DrawingSwitchesTests
{
    /// <summary>
    /// A name that is not listed reads as null, the same as an unset variable.
    /// </summary>
    private static DrawingSwitches From(params (string name, string value)[] vars)
    {
        var env = vars.ToDictionary(v => v.name, v => v.value);
        return DrawingSwitches.From(n => env.GetValueOrDefault(n));
    }

    [Fact]
    public void EveryShortcutButTheKeptOverlayIsOnUnlessItsVariableTurnsItOff()
    {
        // Two separate instances are equal here because the switches compare by value.
        Assert.Equal(new DrawingSwitches(), From());
        Assert.DoesNotContain("off: partial", new DrawingSwitches().Summary);
        Assert.EndsWith("; off: kept overlay", new DrawingSwitches().Summary);
        Assert.True(From(("COUNTALONG_KEPT_OVERLAY", "1")).KeptOverlay);
        Assert.False(From(("COUNTALONG_KEPT_OVERLAY", "0")).KeptOverlay);

        // These variables work in reverse: setting one to 1 makes its switch false. A new shortcut
        // of this kind needs a row here, or the check that only one is off will not cover it.
        var cases = new (string variable, Func<DrawingSwitches, bool> read)[]
        {
            ("COUNTALONG_FULL_REDRAW", s => s.PartialRedraw), ("COUNTALONG_SWAP_WHOLE", s => s.SubBufferPresent),
            ("COUNTALONG_NO_BACKDROP", s => s.Backdrop),
            ("COUNTALONG_NO_FLAT_CARD", s => s.FlatCard), ("COUNTALONG_NO_FLAT_FLOOR", s => s.FlatFloor),
            ("COUNTALONG_NO_ROWS", s => s.Rows), ("COUNTALONG_NO_TRIM", s => s.Trim),
            ("COUNTALONG_NO_SCALED", s => s.ScaledCopies), ("COUNTALONG_NO_HALF_RATE", s => s.HalfRate),
        };
        foreach (var (variable, read) in cases)
        {
            var s = From((variable, "1"));
            Assert.False(read(s), variable);
            // That one alone: the others stay on.
            Assert.Equal(1, cases.Count(c => !c.read(s)));
            Assert.False(s.KeptOverlay);
            // A value other than 1 leaves it on, as the variables always did.
            Assert.True(read(From((variable, "0"))), variable);
        }
    }

    [Theory]
    [InlineData("plain")]
    [InlineData(" Plain ")]
    public void ThePlainPresetTurnsEveryShortcutOffWhateverElseIsSet(string preset)
    {
        // The second variable would leave rows on by itself, so this shows that the preset wins.
        // The padded, capitalised form must match as well.
        var s = From(("COUNTALONG_DRAWING", preset), ("COUNTALONG_NO_ROWS", "0"));
        // Same asks for the shared Plain instance itself, not merely equal values.
        Assert.Same(DrawingSwitches.Plain, s);
        Assert.Equal("drawing shortcuts on: none; off: partial redraw, sub-buffer presenting, backdrop, kept overlay, flat card, "
            + "flat floor, one-colour rows, trim, scaled copies, half-rate drawing", s.Summary);
        // Anything else is not a preset.
        Assert.Equal(new DrawingSwitches(), From(("COUNTALONG_DRAWING", "fast")));
    }
}
