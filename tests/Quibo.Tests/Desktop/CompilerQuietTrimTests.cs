using Quibo.Desktop;

namespace Quibo.Tests.Desktop;

public sealed class CompilerQuietTrimTests
{
    [Theory]
    // Counts of compiled methods at each look (the first is the count at the start); "T" where the
    // look gives the memory back.
    [InlineData("0 500 520", "- T")]                        // a burst, then a quiet interval
    [InlineData("0 40 80 120 160 200", "- - - - -")]        // a round's trickle of promotions is no burst
    [InlineData("0 300 370 390", "- - T")]                  // in between is neither: it waits for quiet
    [InlineData("0 300 310 320 900 905", "- T - - T")]      // once per burst
    [InlineData("0 300 700 1000 1010", "- - - T")]          // a long burst is one
    [InlineData("0 0 0", "- -")]                            // nothing compiled, nothing to give back
    public void Gives_the_memory_back_once_after_each_burst_when_the_compiler_goes_quiet(string counts, string expected)
    {
        var seen = counts.Split(' ').Select(long.Parse).ToArray();
        var at = 0;
        var trims = 0;
        var watch = new CompilerQuietTrim(() => seen[Math.Min(at, seen.Length - 1)], () => trims++);
        var marks = new List<string>();
        for (at = 1; at < seen.Length; at++)
        {
            var before = trims;
            marks.Add(watch.Step() ? "T" : "-");
            Assert.Equal(marks[^1] == "T" ? before + 1 : before, trims);
        }
        Assert.Equal(expected, string.Join(' ', marks));
    }
}
