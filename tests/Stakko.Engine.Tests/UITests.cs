/*
 * Checks how pointer and key input reaches UI buttons, and how a layout group places its children.
 * The tests queue input on the host, step so that the runtime handles it, and read a shared list
 * to which each button adds its name when clicked. That list shows both which button won and in
 * what order. Canvas sorting order decides which of two overlapping elements is on top.
 */
using System.Numerics;
using Stakko.Engine.Input;
using Stakko.Engine.UI;

namespace Stakko.Engine.Tests;

public class UITests
{
    /// <summary>
    /// Builds a button whose position is relative to the canvas centre, so (100, 0) is (640, 960)
    /// on the reference screen. The tuple hands back the same list that was passed in, which lets
    /// several buttons share one record of clicks.
    /// </summary>
    private static (UIButton Button, List<string> Clicks) Button(TestKit kit, SceneObject canvas, string name, Vector2 at, Vector2 size, List<string> clicks, Key hotkey = Key.None)
    {
        var o = kit.Runtime.CreateObject(name, canvas);
        o.localPosition = new Vector3(at, 0);
        o.AddComponent<UIRect>(r => r.size = size);
        o.AddComponent<UIImage>();
        var b = o.AddComponent<UIButton>(x => x.hotkey = hotkey);
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    [Fact]
    public void OnlyTheTopmostElementUnderThePointerIsClicked()
    {
        using var kit = new TestKit();
        var clicks = new List<string>();
        var low = kit.Runtime.CreateObject("low");
        low.AddComponent<Canvas>(c => c.sortingOrder = 0);
        Button(kit, low, "under", Vector2.Zero, new Vector2(400, 200), clicks);
        var high = kit.Runtime.CreateObject("high");
        high.AddComponent<Canvas>(c => c.sortingOrder = 5);
        // This button spans x 540 to 740 and the one below 340 to 740. A press at 640 is therefore
        // over both, and a press at 380 over the lower one alone.
        Button(kit, high, "over", new Vector2(100, 0), new Vector2(200, 200), clicks);

        // reference centre is (540, 960); the headless screen is the reference size
        kit.Host.Input.PointerDown(new Vector2(640, 960));
        kit.Host.Step();
        Assert.True(kit.Runtime.UI.PointerOverUI);
        kit.Host.Input.PointerUp(new Vector2(640, 960));
        kit.Host.Step();
        kit.Host.Input.PointerDown(new Vector2(380, 960));
        kit.Host.Step();
        kit.Host.Input.PointerUp(new Vector2(380, 960));
        kit.Host.Step();
        // pressed on one button, released elsewhere: no click
        kit.Host.Input.PointerDown(new Vector2(380, 960));
        kit.Host.Step();
        kit.Host.Input.PointerUp(new Vector2(1000, 100));
        kit.Host.Step();
        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    [Fact]
    public void PressesAndReleasesBetweenTwoFramesAllCountInOrder()
    {
        using var kit = new TestKit();
        var clicks = new List<string>();
        var canvas = kit.Runtime.CreateObject("ui");
        canvas.AddComponent<Canvas>();
        Button(kit, canvas, "a", new Vector2(-300, 0), new Vector2(200, 200), clicks);
        Button(kit, canvas, "b", new Vector2(300, 0), new Vector2(200, 200), clicks);
        var a = new Vector2(240, 960);
        var b = new Vector2(840, 960);
        // A point away from both buttons, which span y 860 to 1060, standing for a press on the
        // game behind the UI.
        var board = new Vector2(540, 300);

        // a touchpad tap: pressed and released before the next frame
        kit.Host.Input.Click(a);
        kit.Host.Step();
        Assert.Equal(["a"], clicks);
        Assert.Equal(2, kit.Runtime.Input.pointerEventCount);

        // two clicks and a press held on, all within one frame; the held press is judged later
        kit.Host.Input.Click(b);
        kit.Host.Input.Click(a);
        kit.Host.Input.PointerDown(board);
        kit.Host.Step();
        Assert.Equal(["a", "b", "a"], clicks);
        var ui = kit.Runtime.UI;
        // Events are numbered within the frame: 0 and 1 are the click on b, 2 and 3 the click on
        // a, and 4 the press on the board.
        Assert.True(ui.PointerEventOnUI(0) && ui.PointerEventOnUI(3));
        Assert.False(ui.PointerEventOnUI(4));
        Assert.True(kit.Runtime.Input.PrimaryHeld);

        // its release and a new press on a button: the release belongs to the board's press
        kit.Host.Input.PointerUp(board);
        kit.Host.Input.PointerDown(b);
        kit.Host.Step();
        // Numbering starts again each frame, so 0 is now the board's release. It counts as off the
        // UI because its press was, while the new press on b at index 1 counts as on it.
        Assert.False(ui.PointerEventOnUI(0));
        Assert.True(ui.PointerEventOnUI(1));
        kit.Host.Input.PointerUp(b);
        kit.Host.Step();
        Assert.Equal(["a", "b", "a", "b"], clicks);
    }

    [Fact]
    public void AShortcutGoesToTheTopmostMatchingButtonAndAModalBackdropShieldsWhatLiesBelow()
    {
        using var kit = new TestKit();
        var clicks = new List<string>();
        var hud = kit.Runtime.CreateObject("hud");
        hud.AddComponent<Canvas>();
        Button(kit, hud, "pause", new Vector2(0, 800), new Vector2(100, 100), clicks, Key.Escape);
        Button(kit, hud, "left", new Vector2(-300, -800), new Vector2(100, 100), clicks, Key.P);
        // Stepping two frames also shows that one tap gives one click and does not repeat in the
        // frame after.
        kit.Host.Input.Tap(Key.Escape);
        kit.Host.Step(2);
        Assert.Equal(new[] { "pause" }, clicks);

        var popup = kit.Runtime.CreateObject("popup");
        popup.AddComponent<Canvas>(c => c.sortingOrder = 10);
        var backdrop = kit.Runtime.CreateObject("backdrop", popup);
        // The backdrop covers the whole 1080 by 1920 reference area on a canvas sorted above the
        // hud.
        backdrop.AddComponent<UIRect>(r => r.size = new Vector2(1080, 1920));
        backdrop.AddComponent<UIImage>(i => i.modal = true);
        Button(kit, popup, "close", Vector2.Zero, new Vector2(100, 100), clicks, Key.Escape);
        kit.Host.Input.Tap(Key.Escape);
        // P belongs to a hud button that no popup button competes for, so its missing click is due
        // to the modal backdrop. Escape goes to "close" rather than "pause".
        kit.Host.Input.Tap(Key.P);
        kit.Host.Step(2);
        Assert.Equal(new[] { "pause", "close" }, clicks);
    }

    [Fact]
    public void LayoutGroupCentresActiveChildrenWithSpacingAndPadding()
    {
        using var kit = new TestKit();
        var canvas = kit.Runtime.CreateObject("c");
        canvas.AddComponent<Canvas>();
        var row = kit.Runtime.CreateObject("row", canvas);
        row.AddComponent<UIRect>(r => r.size = new Vector2(1000, 100));
        row.AddComponent<HorizontalLayoutGroup>(h => { h.spacing = 20; h.paddingLeft = 100; h.paddingRight = 0; });
        var kids = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var k = kit.Runtime.CreateObject("k" + i, row);
            k.AddComponent<UIRect>(r => r.size = new Vector2(100, 100));
            kids.Add(k);
        }
        // The inactive child takes neither width nor spacing. If it were counted, the content
        // would be 340 wide and the first child would sit at -70 instead of -10.
        kids[1].SetActive(false);
        kit.Host.Step();
        // content 100 + 20 + 100 = 220 inside 900 after padding, centred: starts at -500 + 100 + 340
        Assert.Equal(-10f, kids[0].localPosition.X);
        Assert.Equal(110f, kids[2].localPosition.X);
    }
}
