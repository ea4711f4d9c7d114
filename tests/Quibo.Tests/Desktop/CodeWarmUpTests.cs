/*
 * Checks that the start-up warm-up runs its steps in order, survives a failing one and reports
 * that failure through its task, and that the game's real steps do not fail.
 */
using Quibo.Desktop;

namespace Quibo.Tests.Desktop;

public sealed class CodeWarmUpTests
{
    [Fact]
    public async Task Steps_run_in_order_after_the_first_code_and_a_failing_one_stops_none_after_it()
    {
        var ran = new List<string>();
        // The middle step throws, yet "title" must still be added; the exception surfaces when the
        // task is awaited.
        var warmUp = CodeWarmUp.Start(
            [typeof(CodeWarmUpTests)],
            [() => ran.Add("contracts"), () => throw new InvalidOperationException("broken record"), () => ran.Add("title")],
            [typeof(CodeWarmUp).Assembly]);
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => warmUp);
        Assert.Equal("broken record", failure.Message);
        Assert.Equal(["contracts", "title"], ran);
    }

    [Fact]
    public async Task The_games_own_warm_up_runs_clean()
    {
        // A failure here would only reach the log at start-up, and the frames would pay for it.
        var compiled = await CodeWarmUp.Start(DesktopProgram.FirstFramesCode(), [GameSetup.PrepareFirstScreenJson, GameSetup.PrepareJson], []);
        Assert.True(compiled > 0);
    }
}
