/*
 * Pins down when the engine runs component hooks and what becomes of objects as they are
 * activated, hidden, destroyed or fail. Probe components write their label and hook name into a
 * list that tests can share between objects, so comparing that list checks order across objects as
 * well as within one. Some hooks run inside the call that causes them and others wait for a frame,
 * so the tests step frames by hand through host and look at the list between steps.
 * Single-instance components and event subscription during a raise are covered too.
 */
using Tessel.Engine;

namespace Tessel.Tests.Engine;

public class LifecycleTests : EngineTestBase
{
    [Fact]
    public void Hooks_run_in_documented_order_through_activation_frames_and_destroy()
    {
        var log = new List<string>();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.log = log; // Awake/OnEnable already ran inside AddComponent, before the log was attached
        Assert.Empty(log);

        var go2 = new GameObject("b");
        // Deactivated before the component is added, which holds back Awake and OnEnable until the
        // log and label are in place.
        go2.SetActive(false);
        var q = go2.AddComponent<Probe>();
        q.log = log; q.label = "q";
        go2.SetActive(true); // creation and enable hooks run inside the call
        Assert.Equal(new[] { "q.Awake", "q.OnEnable" }, log);

        log.Clear();
        host.Frame();
        // Start runs right before the same component's first Update, not in a separate pass over
        // both components beforehand.
        Assert.Equal(new[] { "p.Start", "p.Update", "q.Start", "q.Update" }, log);

        log.Clear();
        // OnDisable runs inside this call, so it comes before p.Update in the list, and q gets no
        // Update in the frame that follows.
        go2.SetActive(false);
        host.Frame();
        Assert.Equal(new[] { "q.OnDisable", "p.Update" }, log);

        log.Clear();
        // The object of q is still inactive here, yet q hears of the pause as well. Both calls
        // reach the components at once, without a frame.
        rt.SetPaused(true);
        rt.SetPaused(false);
        GameObject.Destroy(go);
        Assert.Equal(new[] { "p.Pause:True", "q.Pause:True", "p.Pause:False", "q.Pause:False" }, log);
        log.Clear();
        host.Frame(); // destroy is deferred to the end of the frame
        // The object marked for destruction still gets its Update in this frame, and only then its
        // OnDisable and OnDestroy.
        Assert.Equal(new[] { "p.Update", "p.OnDisable", "p.OnDestroy" }, log);
        Assert.True(go.isDestroyed);
    }

    [Theory]
    [InlineData(true, new[] { "set.up", "p.Awake", "p.OnEnable" })]
    [InlineData(false, new[] { "set.up" })]
    public void A_component_is_set_up_before_its_creation_hook_runs(bool active, string[] expected)
    {
        var log = new List<string>();
        var go = new GameObject("a");
        go.SetActive(active);
        // The callback runs before Awake, so the log it attaches is already there to receive
        // p.Awake.
        var p = go.AddComponent<Probe>(c => { c.log = log; log.Add("set.up"); });
        Assert.Equal(expected, log);
        Assert.Same(p, go.GetComponent<Probe>());
        // For the object that was active from the start this changes nothing and repeats no hook,
        // so both cases end with the same list.
        go.SetActive(true);
        Assert.Equal(new[] { "set.up", "p.Awake", "p.OnEnable" }, log);
    }

    [Fact]
    public void Showing_and_hiding_a_tree_allocates_nothing_once_warm()
    {
        // Play shows and hides highlights and popups all the time; each toggle used to copy the
        // components and the children it walks, which was most of what a frame allocated.
        var parent = new GameObject("parent");
        parent.AddComponent<Image>();
        for (var i = 0; i < 3; i++) new GameObject("child" + i, parent.transform).AddComponent<Image>();
        parent.SetActive(false);
        // One full round before measuring, so that one-time allocations are not counted.
        parent.SetActive(true);
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            parent.SetActive(false);
            parent.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the rounds really reached the last child, since a toggle that did nothing
        // would allocate nothing either.
        Assert.True(parent.transform.GetChild(2).gameObject.activeInHierarchy);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_sibling_order_sets_draw_order()
    {
        var log = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var p = child.AddComponent<Probe>(); p.log = log;
        var other = new GameObject("other", parent.transform);
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched by its parent; only activeInHierarchy takes the parent
        // into account.
        Assert.True(child.activeSelf);
        Assert.Equal(new[] { "p.OnDisable" }, log);

        // The order was child, other; moving child to the end puts other at index 0 and child at
        // index 1.
        child.transform.SetAsLastSibling();
        Assert.Same(child.transform, parent.transform.GetChild(1));
        Assert.Same(other.transform, parent.transform.GetChild(0));
    }

    [Fact]
    public void Component_created_during_update_starts_next_frame_before_its_update()
    {
        var log = new List<string>();
        var spawner = new GameObject("s").AddComponent<Probe>();
        spawner.log = log; spawner.label = "s";
        spawner.onUpdate = () =>
        {
            // Cleared on the first call so that only one late component is made, although the
            // spawner updates in both frames.
            spawner.onUpdate = null;
            var late = new GameObject("late").AddComponent<Probe>();
            late.log = log; late.label = "late";
        };
        host.Frame();
        host.Frame();
        // The first frame gives only the first two entries. The new component waits for the second
        // frame, where it starts just before its own update.
        Assert.Equal(new[] { "s.Start", "s.Update", "s.Update", "late.Start", "late.Update" }, log);
    }

    public sealed class Manager : SingletonBehaviour<Manager>
    {
        public int awakes;
        protected override void OnAwake() => awakes++;
    }

    [Fact]
    public void Single_instance_that_was_not_built_is_a_clear_error_and_a_second_copy_destroys_itself()
    {
        // Asking for a missing instance throws and, as the search below shows, leaves no new one
        // in the scene.
        var missing = Assert.Throws<InvalidOperationException>(() => Manager.Instance);
        Assert.Contains("Manager was not built", missing.Message);
        Assert.False(Manager.HasInstance);
        Assert.Empty(EngineRuntime.Current.scene.FindObjectsOfType<Manager>(includeInactive: true));

        var first = new GameObject("Controller").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);

        var second = new GameObject("dup").AddComponent<Manager>();
        // The copy goes only when a frame has run. Its OnAwake is never called, so set-up placed
        // there runs for the first instance alone.
        host.Frame();
        Assert.True(second.gameObject.isDestroyed);
        Assert.Same(first, Manager.Instance);
        Assert.Equal(1, first.awakes);
        Assert.Equal(0, second.awakes);
    }

    [Fact]
    public void Single_instance_placed_in_the_scene_is_found_instead_of_created()
    {
        var placed = new GameObject("placed");
        // An inactive object holds back Awake, so Instance must find the component without that
        // hook having run.
        placed.SetActive(false);
        var m = placed.AddComponent<Manager>();
        Assert.Same(m, Manager.Instance);
    }

    private static event Action? Raised;

    [Fact]
    public void Subscriber_added_during_a_raise_is_not_called_by_that_raise()
    {
        var calls = new List<string>();
        void Late() => calls.Add("late");
        // Adding to an event builds a new delegate list, while the raise under way goes on with
        // the one it began with. First adds Late on each call, but the second raise began with
        // just one Late, hence a single entry.
        void First() { calls.Add("first"); Raised += Late; }
        Raised += First;
        try
        {
            Raised?.Invoke();
            Assert.Equal(new[] { "first" }, calls);
            Raised?.Invoke();
            Assert.Equal(new[] { "first", "first", "late" }, calls);
        }
        finally { Raised = null; }
    }

    public sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        var old = EngineLog.Exception;
        EngineLog.Exception = (e, m) => errors.Add(m);
        try
        {
            // Made before the probe so that it fails first; p.Update in the log then shows that
            // the frame went on past the failure.
            new GameObject("t").AddComponent<Thrower>();
            var log = new List<string>();
            var p = new GameObject("p").AddComponent<Probe>(); p.log = log;
            host.Frame();
            Assert.Contains("p.Update", log);
            Assert.Single(errors);
            Assert.Contains("Update failed", errors[0]);
        }
        finally { EngineLog.Exception = old; }
    }
}
