using Kestrel.Desktop.Shell;

namespace Kestrel.Desktop.Tests;

public sealed class FocusWatcherTests
{
    [Theory]
    // the focus the window starts with is no return from the background
    [InlineData(new[] { true, true, true }, new bool[0])]
    [InlineData(new[] { true, false, false, true }, new[] { true, false })]
    // a window that starts without focus has gone to the background; focus brings it back
    [InlineData(new[] { false, true, false, true }, new[] { true, false, true, false })]
    public void Each_change_of_focus_is_told_once(bool[] frames, bool[] expected)
    {
        var told = new List<bool>();
        var watcher = new FocusWatcher(told.Add);
        foreach (var active in frames)
        {
            watcher.Update(active);
        }

        Assert.Equal(expected, told);
    }
}
