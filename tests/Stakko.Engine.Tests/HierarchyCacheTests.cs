/*
 * Checks that the runtime's hierarchy cache, which is brought up to date root by root, ends with
 * the same lists as a walk of the whole scene. A nested Scene builds three roots of known size and
 * fills the cache once, so tests can measure later work as a difference in the walk counter. One
 * test counts the objects walked after single changes. The other applies each named change twice
 * and compares the cached lists with those rebuilt after everything is marked dirty.
 */
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;

namespace Stakko.Engine.Tests;

public class HierarchyCacheTests
{
    // three roots like the game's: a canvas with buttons, a holder of sprites, an inactive store
    private sealed class Scene
    {
        /// <summary>
        /// Scene is not disposable itself, so each test takes this kit into its own using variable.
        /// </summary>
        public readonly TestKit Kit = new();
        public readonly SceneObject Ui, Board, Store;
        public readonly List<SceneObject> Blocks = new();
        public readonly Sprite Sprite = new(Texture.FromPixels("px", 1, 1, [255, 255, 255, 255]), 1);

        public Scene()
        {
            var rt = Kit.Runtime;
            Ui = rt.CreateObject("ui");
            Ui.AddComponent<Canvas>(c => c.sortingOrder = 3);
            for (var i = 0; i < 20; i++)
            {
                var b = rt.CreateObject("button " + i, Ui);
                b.AddComponent<UIRect>();
                b.AddComponent<UIImage>();
                b.AddComponent<UIButton>();
                b.AddComponent<Recorder>();
            }
            Board = rt.CreateObject("board");
            for (var i = 0; i < 30; i++) Blocks.Add(Block("block " + i, Board));
            // The spares are active in themselves and hidden only by this inactive root, so moving
            // one under the board makes it count at once.
            Store = rt.CreateObject("store", active: false);
            for (var i = 0; i < 10; i++) Block("spare " + i, Store);
            // Filling the cache here keeps the first full walk out of the counts, so a test sees
            // only what its own change caused.
            rt.EnsureCache();
        }

        public SceneObject Block(string name, SceneObject? parent)
        {
            var o = Kit.Runtime.CreateObject(name, parent);
            o.AddComponent<SpriteRenderer>(s => s.sprite = Sprite);
            return o;
        }

        /// <summary>
        /// A running total that is not reset between checks; tests store it before a change and
        /// subtract.
        /// </summary>
        public long Walked => Kit.Runtime.SceneObjectsWalked;

        // the frame's lists as they are, and as a walk of every root makes them
        public (string Now, string Whole) Lists()
        {
            var rt = Kit.Runtime;
            rt.EnsureCache();
            // The text must be taken before the dirty mark below, because the second EnsureCache
            // refreshes this same cache object.
            var now = Describe(rt.Cache);
            rt.MarkHierarchyDirty();
            rt.EnsureCache();
            return (now, Describe(rt.Cache));
        }

        /// <summary>
        /// Joins the names in list order, so a wrong order fails as much as a missing entry.
        /// CanvasElements is read with the index of the canvas, so the two lists must stay
        /// parallel.
        /// </summary>
        private static string Describe(HierarchyCache c)
            => string.Join(" | ",
                string.Join(",", c.Updatables.Select(x => x.gameObject.name)),
                string.Join(",", c.Sprites.Select(x => x.gameObject.name)),
                string.Join(",", c.Canvases.Select((x, i) => x.gameObject.name + ":" + x.sortingOrder + "[" + string.Join(",", c.CanvasElements[i].Select(e => e.GetType().Name + "@" + e.gameObject.name)) + "]")),
                string.Join(",", c.Layouts.Select(x => x.gameObject.name)));
    }

    [Fact]
    public void OneActivationOrMoveWalksOnlyTheRootsItTouches()
    {
        var s = new Scene();
        using var kit = s.Kit;
        var before = s.Walked;
        s.Blocks[4].SetActive(false);
        kit.Runtime.EnsureCache();
        // the board and its 29 active blocks; the canvas and its 20 buttons are not walked again
        Assert.Equal(30, s.Walked - before);

        before = s.Walked;
        s.Store.GetChild(0).SetParent(s.Board);
        kit.Runtime.EnsureCache();
        // the store is inactive, so walking it visits nothing; the board now has 30 active blocks
        Assert.Equal(31, s.Walked - before);

        // With nothing changed since the last refresh, EnsureCache must not visit a single object.
        before = s.Walked;
        kit.Runtime.EnsureCache();
        Assert.Equal(0, s.Walked - before);
    }

    public static TheoryData<string> Changes => new()
    {
        "deactivate", "activate in store", "move store to board", "move board to store", "move to root",
        "root under board", "add sprite", "add updater to ui", "destroy component", "destroy block",
        "destroy root", "new root", "canvas under board", "new canvas root", "layout in ui",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AfterEachKindOfChangeTheListsAreThoseOfAWalkOfTheWholeScene(string change)
    {
        var s = new Scene();
        using var kit = s.Kit;
        var rt = kit.Runtime;
        // each change twice in a row, then a check, so a stale share from the first would show
        for (var round = 0; round < 2; round++)
        {
            // There is no default case, so a name added to Changes needs its own case here to
            // alter the scene.
            switch (change)
            {
                case "deactivate": s.Blocks[round].SetActive(false); break;
                // Round 0 hides spare 0 and shows the store; round 1 hides spare 1 and puts the
                // store away again.
                case "activate in store": s.Store.GetChild(round).SetActive(false); s.Store.SetActive(round == 0); break;
                // Index 0 is right in both rounds: once the first spare has left, the next one has
                // moved up into its place.
                case "move store to board": s.Store.GetChild(0).SetParent(s.Board); break;
                case "move board to store": s.Blocks[round].SetParent(s.Store); break;
                case "move to root": s.Blocks[round].SetParent(null); break;
                case "root under board": rt.CreateObject("loose " + round).SetParent(s.Ui.GetChild(round)); break;
                case "add sprite": s.Block("added " + round, s.Blocks[5]); break;
                case "add updater to ui": s.Ui.GetChild(round).AddComponent<Recorder>(); break;
                case "destroy component": s.Blocks[round].GetComponent<SpriteRenderer>()!.DestroySelf(); break;
                case "destroy block": s.Blocks[round].Destroy(); break;
                case "destroy root": (round == 0 ? s.Store : s.Board).Destroy(); break;
                case "new root": s.Block("new root " + round, null); break;
                case "canvas under board": rt.CreateObject("inner canvas " + round, s.Blocks[round]).AddComponent<Canvas>(c => c.sortingOrder = 1); break;
                // The sorting orders are 3 and then 2, so the first new canvas ties with "ui" and
                // the second differs from it, which tests the order of canvases across roots.
                case "new canvas root": rt.CreateObject("top " + round).AddComponent<Canvas>(c => c.sortingOrder = 3 - round); break;
                case "layout in ui": s.Ui.GetChild(round).AddComponent<HorizontalLayoutGroup>(); break;
            }
            // Only the first change is refreshed here. The second stays pending until Lists calls
            // EnsureCache, so it is applied on top of shares that were already updated once.
            if (round == 0) rt.EnsureCache();
        }
        var (now, whole) = s.Lists();
        Assert.Equal(whole, now);
    }
}
