using Stakko.Engine.Rendering;

namespace Stakko.Engine.Tests;

public sealed class WindowPlaceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-place-" + Guid.NewGuid().ToString("N"));

    public WindowPlaceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly WindowPlace.Monitor Primary = new(0, 0, 1920, 1080);
    private static readonly WindowPlace.Monitor RightOfIt = new(1920, 0, 2560, 1440);

    [Theory]
    // wholly on a monitor: as kept
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(2500, 100, 540, 960, 2500, 100, 540, 960)]
    // partly off the bottom of the primary: moved up just enough
    [InlineData(100, 200, 540, 960, 100, 120, 540, 960)]
    // across both, mostly on the right one: moved onto it whole
    [InlineData(1800, 100, 540, 960, 1920, 100, 540, 960)]
    // on a monitor that is gone: centred on the primary
    [InlineData(5000, 100, 540, 960, 690, 60, 540, 960)]
    // taller than the primary it lies on: shrunk to its usable area, keeping the shape
    [InlineData(0, 0, 1080, 1920, 0, 0, 573, 1020)]
    public void A_kept_place_opens_whole_on_a_screen_there_is_now(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var place = new WindowPlace(x, y, w, h, FullScreen: false).OnScreens([Primary, RightOfIt]);
        Assert.Equal(new WindowPlace(ex, ey, ew, eh, false), place);
    }

    [Fact]
    public void A_place_survives_the_file_and_a_damaged_file_is_reported_not_used()
    {
        var kept = new WindowPlace(-40, 12, 800, 600, FullScreen: true);
        kept.Save(_dir);
        Assert.Equal(kept, WindowPlace.Load(_dir, out var problem));
        Assert.Null(problem);

        Assert.Null(WindowPlace.Load(Path.Combine(_dir, "none"), out problem));
        Assert.Null(problem);
        foreach (var bad in (string[])["{\"x\": 1}", "not json", "{\"x\":0,\"y\":0,\"width\":5,\"height\":600,\"fullScreen\":false}"])
        {
            File.WriteAllText(Path.Combine(_dir, WindowPlace.FileName), bad);
            Assert.Null(WindowPlace.Load(_dir, out problem));
            Assert.NotNull(problem);
        }
    }
}
