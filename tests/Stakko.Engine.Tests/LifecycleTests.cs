/*
 * Checks when components get their lifecycle calls and how scenes are loaded, kept and parked.
 * Recorder components write their id and the name of each call to a shared journal, and the tests
 * compare it with the exact expected order, clearing it between phases. Activation, destruction
 * and LoadSceneNow take effect at once, while Start, Update and a scene asked for with LoadScene
 * wait for the next host step.
 */
namespace Stakko.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void MomentsRunInOrderAndStartRunsOnceBeforeTheFirstUpdate()
    {
        using var kit = new TestKit();
        var journal = new List<string>();
        // The root starts inactive so that the components can be added without waking; the journal
        // stays empty until SetActive.
        var root = kit.Runtime.CreateObject("root", active: false);
        root.AddComponent<Recorder>(r => { r.journal = journal; r.id = "a"; });
        root.AddComponent<Recorder>(r => { r.journal = journal; r.id = "b"; });
        var child = kit.Runtime.CreateObject("child", root);
        child.AddComponent<Recorder>(r => { r.journal = journal; r.id = "c"; });
        Assert.Empty(journal);

        root.SetActive(true);
        // Each component gets Awake and OnEnable as a pair before the next one is touched, and the
        // parent's components come before the child's.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable" }, journal);

        journal.Clear();
        kit.Host.Step(2);
        // Two steps give nine entries: three Starts, all before any Update, then three Updates for
        // each step.
        Assert.Equal(new[] { "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update", "a.Update", "b.Update", "c.Update" }, journal);

        journal.Clear();
        root.SetActive(false);
        root.SetActive(true);
        kit.Host.Step();
        // Awake and Start belong to the first activation only, so switching off and on again
        // repeats just OnDisable and OnEnable.
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable", "c.OnDisable", "a.OnEnable", "b.OnEnable", "c.OnEnable", "a.Update", "b.Update", "c.Update" }, journal);

        journal.Clear();
        root.Destroy();
        // The whole tree is disabled before any part of it gets OnDestroy.
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable", "c.OnDisable", "a.OnDestroy", "b.OnDestroy", "c.OnDestroy" }, journal);
        Assert.True(child.isDestroyed);
        Assert.DoesNotContain(root, kit.Runtime.Scenes.Roots);
    }

    [Fact]
    public void ComponentAddedToAnActiveObjectIsCreatedAndEnabledAtOnce_AndADisabledOneWaitsForItsStart()
    {
        using var kit = new TestKit();
        var journal = new List<string>();
        var obj = kit.Runtime.CreateObject("o");
        // The callback runs before Awake, which is why the journal already catches "r.Awake" and
        // why enabled = false holds back OnEnable and Start. Awake itself does not wait for the
        // component to be enabled.
        var r = obj.AddComponent<Recorder>(x => { x.journal = journal; x.id = "r"; x.enabled = false; });
        Assert.Equal(new[] { "r.Awake" }, journal);
        kit.Host.Step();
        Assert.Equal(new[] { "r.Awake" }, journal);
        r.enabled = true;
        kit.Host.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update" }, journal);
    }

    [Fact]
    public void LookupFindsDepthFirstOverActiveDescendantsOnly()
    {
        using var kit = new TestKit();
        var root = kit.Runtime.CreateObject("root");
        var a = kit.Runtime.CreateObject("a", root);
        // "hidden" sits under "a", ahead of "b" in depth-first order, so the lookup that includes
        // inactive objects meets it first and the plain one must pass over it.
        var hidden = kit.Runtime.CreateObject("hidden", a, active: false);
        hidden.AddComponent<Recorder>(r => r.id = "hidden");
        var b = kit.Runtime.CreateObject("b", root);
        b.AddComponent<Recorder>(r => r.id = "b");
        Assert.Equal("b", root.GetComponentInChildren<Recorder>()!.id);
        Assert.Equal("hidden", root.GetComponentInChildren<Recorder>(includeInactive: true)!.id);
        Assert.Equal("b", kit.Runtime.FindObjectOfType<Recorder>()!.id);
    }

    [Fact]
    public void SceneLoadKeepsOnlyObjectsMarkedToSurvive()
    {
        using var kit = new TestKit();
        kit.Runtime.Scenes.Register("one", rt => rt.CreateObject("from one"));
        kit.Runtime.Scenes.Register("two", rt => rt.CreateObject("from two"));
        kit.Runtime.Scenes.LoadSceneNow("one");
        var keeper = kit.Runtime.CreateObject("keeper");
        var keeperChild = kit.Runtime.CreateObject("child", keeper);
        // Marking the child is enough to save its root: "keeper" is still there after the load.
        kit.Runtime.Scenes.DontDestroyOnLoad(keeperChild);
        kit.Runtime.Scenes.LoadScene("two");
        // LoadScene only asks for the change; the old scene stays active until the step below.
        Assert.Equal("one", kit.Runtime.Scenes.ActiveSceneName);
        kit.Host.Step();
        Assert.Equal("two", kit.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "keeper", "from two" }, kit.Runtime.Scenes.Roots.Select(r => r.name));
    }

    [Fact]
    public void AKeptSceneIsParkedWhileAnotherShowsAndWakesAsItWasWithoutBeingBuiltAgain()
    {
        using var kit = new TestKit();
        var journal = new List<string>();
        var builds = 0;
        kit.Runtime.Scenes.Register("kept", rt =>
        {
            // Counts the runs of the builder, which tells waking a parked scene from building it
            // again.
            builds++;
            var board = rt.CreateObject("board");
            board.AddComponent<Recorder>(r => { r.journal = journal; r.id = "board"; });
            rt.CreateObject("hidden panel", active: false);
        }, keepLoaded: true);
        kit.Runtime.Scenes.Register("other", rt => rt.CreateObject("from other"));
        var keeper = kit.Runtime.CreateObject("keeper");
        kit.Runtime.Scenes.DontDestroyOnLoad(keeper);
        kit.Runtime.Scenes.LoadSceneNow("kept");
        // This step gets the board's Start and first Update over with, so neither the parking nor
        // the waking below should show a Start.
        kit.Host.Step();
        var board = kit.Runtime.Scenes.Roots.Single(r => r.name == "board");

        journal.Clear();
        kit.Runtime.Scenes.LoadSceneNow("other");
        kit.Host.Step();
        Assert.True(kit.Runtime.Scenes.IsParked("kept"));
        Assert.Equal(new[] { "keeper", "from other" }, kit.Runtime.Scenes.Roots.Select(r => r.name));
        // Parking disables the board without destroying it, so OnDisable is the only entry.
        Assert.Equal(new[] { "board.OnDisable" }, journal);
        Assert.False(board.isDestroyed);

        journal.Clear();
        kit.Runtime.Scenes.LoadSceneNow("kept");
        kit.Host.Step();
        Assert.Equal(1, builds);
        Assert.False(kit.Runtime.Scenes.IsParked("kept"));
        // The surviving root stays in front, and the woken roots come back in the order they were
        // built.
        Assert.Equal(new[] { "keeper", "board", "hidden panel" }, kit.Runtime.Scenes.Roots.Select(r => r.name));
        Assert.Same(board, kit.Runtime.Scenes.Roots[1]);
        // Waking restores each root's own state and does not switch everything on, so a panel that
        // was hidden stays hidden.
        Assert.False(kit.Runtime.Scenes.Roots[2].activeSelf);
        Assert.Equal(new[] { "board.OnEnable", "board.Update" }, journal);

        // loading the showing scene again still builds it afresh
        kit.Runtime.Scenes.LoadSceneNow("kept");
        // keepLoaded helps only when another scene takes over. Reloading the scene that is showing
        // destroys its objects and runs the builder a second time, without waiting for a step.
        Assert.Equal(2, builds);
        Assert.True(board.isDestroyed);
    }
}
