namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The layout test's every screen and popup at every window size, with the text at 150%.</summary>
public sealed class LayoutAt150PercentTests
{
    [Theory]
    [MemberData(nameof(LayoutTests.WindowsAt), 150, MemberType = typeof(LayoutTests))]
    public void Every_control_the_player_needs_is_inside_the_window_and_uncovered(int width, int height, int textSize) =>
        LayoutTests.CheckEveryScreen(width, height, textSize);
}
