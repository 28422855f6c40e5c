using Stakko.Engine.Rendering;

namespace Stakko.Engine.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]     // fits: unchanged
    [InlineData(1080, 1920, 1280, 1024, 542, 964)]   // too tall: portrait kept
    [InlineData(1080, 1920, 1920, 1080, 573, 1020)]   // a 1080-pixel-high screen
    [InlineData(1080, 1920, 1920, 2160, 1080, 1920)] // fits a tall screen
    [InlineData(3000, 600, 1280, 1024, 1260, 252)]   // too wide: shape kept
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]       // monitor unknown: as asked
    public void A_window_larger_than_the_usable_screen_shrinks_by_one_factor(int w, int h, int mw, int mh, int ew, int eh)
    {
        var (fw, fh) = WindowFit.Fit(w, h, mw, mh);
        Assert.Equal((ew, eh), (fw, fh));
        Assert.True(fw <= Math.Max(w, mw) && fh <= Math.Max(h, mh));
        if ((fw, fh) != (w, h)) Assert.InRange((double)fw / fh, (double)w / h * 0.99, (double)w / h * 1.01);
    }
}
