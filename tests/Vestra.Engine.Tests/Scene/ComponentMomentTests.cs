/*
 * Checks the moments a component goes through: created, enabled, first, frame, after, gui,
 * disabled and destroyed. Journal components write each moment to one list, and most tests run
 * frames, then compare what was written since the last look. A Journal's During hook runs inside a
 * moment, which lets tests add or destroy components in the middle of a walk. Creation and
 * enabling happen at once, while the first run waits for a frame.
 */
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Scene;

public sealed class ComponentMomentTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _lines = [];

    public void Dispose() => _engine.Dispose();

    private Journal Add(SceneObject obj, string label) => (Journal)obj.AddComponent(new Journal(_lines, label));

    /// <summary>
    /// Copies the lines before clearing, since handing out the list itself would return it empty.
    /// Each assertion therefore sees just what happened since the previous call.
    /// </summary>
    private string[] Take()
    {
        var lines = _lines.ToArray();
        _lines.Clear();
        return lines;
    }

    [Fact]
    public void A_component_goes_through_its_moments_in_order_across_frames()
    {
        var obj = _engine.Object("obj");
        var a = Add(obj, "a");
        // Both moments come from adding the component; no frame has run yet.
        Assert.Equal(["a:created", "a:enabled"], Take());

        _engine.Frames(1);
        Assert.Equal(["a:first", "a:frame", "a:after", "a:gui"], Take());

        _engine.Frames(1);
        Assert.Equal(["a:frame", "a:after", "a:gui"], Take());

        a.Enabled = false;
        _engine.Frames(1);
        Assert.Equal(["a:disabled"], Take());

        a.Enabled = true;
        _engine.Frames(1);
        // Enabling again does not repeat "first", which belongs to the component's life and not to
        // each time it is enabled.
        Assert.Equal(["a:enabled", "a:frame", "a:after", "a:gui"], Take());

        obj.DestroyImmediate();
        _engine.Frames(1);
        Assert.Equal(["a:disabled", "a:destroyed"], Take());
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void Within_a_frame_each_moment_runs_for_every_component_before_the_next_moment()
    {
        var obj = _engine.Object("obj");
        Add(obj, "a");
        Add(_engine.Object("other"), "b");
        // Uses up the "first" moments, so the next frame gives exactly six lines: two components
        // times frame, after and gui. Which component comes first within a pair is left open.
        _engine.Frames(1);
        Take();

        _engine.Frames(1);

        var lines = Take();
        Assert.Equal(6, lines.Length);
        Assert.All(lines[..2], l => Assert.EndsWith(":frame", l, StringComparison.Ordinal));
        Assert.All(lines[2..4], l => Assert.EndsWith(":after", l, StringComparison.Ordinal));
        Assert.All(lines[4..], l => Assert.EndsWith(":gui", l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_added_during_a_walk_is_created_at_once_and_first_runs_next_frame()
    {
        var obj = _engine.Object("obj");
        var a = Add(obj, "a");
        _engine.Frames(1);
        Take();
        a.During = m =>
        {
            // With one component the count is 1, so "late" is added once. It is created and
            // enabled in the middle of a's frame moment but gets no after or gui in that same
            // frame.
            if (m == "frame" && obj.Components.Count == 1)
            {
                Add(obj, "late");
            }
        };

        _engine.Frames(1);
        Assert.Equal(["a:frame", "late:created", "late:enabled", "a:after", "a:gui"], Take());

        a.During = null;
        _engine.Frames(1);
        // "late:first" comes before "a:frame", so first runs are finished before the frame moment
        // starts for any component.
        Assert.Equal(["late:first", "a:frame", "late:frame", "a:after", "late:after", "a:gui", "late:gui"], Take());
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_but_enabled_only_when_the_object_activates()
    {
        var obj = _engine.Object("obj");
        obj.SetActive(false);
        Add(obj, "a");
        _engine.Frames(1);
        Assert.Equal(["a:created"], Take());

        obj.SetActive(true);
        // Activating the object enables the component without waiting for a frame, but "first"
        // still needs one.
        Assert.Equal(["a:enabled"], Take());
        _engine.Frames(1);
        Assert.Equal(["a:first", "a:frame", "a:after", "a:gui"], Take());
    }

    [Fact]
    public void A_component_added_switched_off_is_only_created()
    {
        var obj = _engine.Object("obj");
        // Switched off before being added, so it is never enabled and two frames leave no trace.
        obj.AddComponent(new Journal(_lines, "a") { Enabled = false });
        _engine.Frames(2);

        Assert.Equal(["a:created"], Take());
    }

    [Fact]
    public void Disabled_before_its_first_run_it_first_runs_once_after_being_enabled_again()
    {
        var a = Add(_engine.Object("obj"), "a");
        // Disabled before any frame, so "first" is still owed. The frame in between runs nothing,
        // the next one runs "first" and the last one does not repeat it.
        a.Enabled = false;
        _engine.Frames(1);
        a.Enabled = true;
        _engine.Frames(2);

        Assert.Equal(["a:created", "a:enabled", "a:disabled", "a:enabled", "a:first", "a:frame", "a:after", "a:gui", "a:frame", "a:after", "a:gui"], Take());
    }

    [Fact]
    public void A_failing_component_does_not_stop_the_others_and_is_logged_once_with_its_name()
    {
        var broken = _engine.Object("BrokenObject");
        broken.AddComponent<Throwing>();
        Add(_engine.Object("obj"), "a");
        _engine.Frames(1);
        Take();
        // The component has already failed in the first frame. Clearing the log means the single
        // entry below is the second frame's failure alone.
        _engine.Log.Clear();

        _engine.Frames(1);

        Assert.Equal(["a:frame", "a:after", "a:gui"], Take());
        var error = Assert.Single(_engine.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        // The entry must name the component type, its object and the exception's message, so that
        // the culprit can be found from the log.
        Assert.Contains(nameof(Throwing), error.Message, StringComparison.Ordinal);
        Assert.Contains("BrokenObject", error.Message, StringComparison.Ordinal);
        Assert.Contains("broken on purpose", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_component_destroyed_by_another_during_a_walk_misses_its_step_and_the_rest_go_on()
    {
        var victimObject = _engine.Object("victim");
        // The victim's object exists first, but the killer's component is added first and is also
        // walked first: the order follows the adding of components, not of objects.
        var killer = Add(_engine.Object("killer"), "killer");
        var victim = Add(victimObject, "victim");
        var bystander = Add(_engine.Object("bystander"), "bystander");
        _engine.Frames(1);
        Take();
        killer.During = m =>
        {
            if (m == "frame")
            {
                victimObject.DestroyImmediate();
            }
        };

        _engine.Frames(1);

        // The victim is torn down inside the killer's frame moment and gets no frame line, while
        // the bystander behind it still gets its turn, so removing an entry must not make the walk
        // skip the next one.
        Assert.Equal(
            ["killer:frame", "victim:disabled", "victim:destroyed", "bystander:frame", "killer:after", "bystander:after", "killer:gui", "bystander:gui"],
            Take());
        Assert.False(victim.IsAlive);
        Assert.True(bystander.IsAlive);
    }

    [Fact]
    public void Components_can_be_found_on_the_object_and_below_it()
    {
        var root = _engine.Object("root");
        var child = _engine.Object("child", root);
        var a = Add(child, "a");
        child.SetActive(false);

        Assert.Same(a, child.GetComponent<Journal>());
        // The search below an object passes over inactive ones unless told otherwise, whereas
        // asking the object itself, or the whole scene, finds the component anyway.
        Assert.Null(root.GetComponentInChildren<Journal>());
        Assert.Same(a, root.GetComponentInChildren<Journal>(includeInactive: true));
        var found = new List<Journal>();
        _engine.Scene.FindComponents(found);
        Assert.Equal([a], found);
    }

    private sealed class Throwing : Component
    {
        /// <summary>
        /// Throws in every frame in which it runs, not just the first.
        /// </summary>
        protected internal override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }
}
