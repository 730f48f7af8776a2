/*
 * Checks how an object's own active flag combines with those of its ancestors, and how changes to
 * it reach the components. Journal components append "label:moment" lines to a shared list, so the
 * tests compare exact sequences and clear the list to drop the lines from setting up. xUnit builds
 * a new instance for each test case, so every case has its own engine, disposed afterwards.
 */
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Scene;

public sealed class ActivityTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void Active_in_hierarchy_needs_every_ancestor_active(bool root, bool middle, bool leaf, bool expected)
    {
        var r = _engine.Object("r");
        var m = _engine.Object("m", r);
        var l = _engine.Object("l", m);

        r.SetActive(root);
        m.SetActive(middle);
        l.SetActive(leaf);

        Assert.Equal(expected, l.ActiveInHierarchy);
        // The own flag must come back as it was set, whatever the ancestors are.
        Assert.Equal(leaf, l.ActiveSelf);
    }

    [Fact]
    public void Re_activating_a_parent_brings_back_only_children_that_are_active_themselves()
    {
        var root = _engine.Object("root");
        var on = _engine.Object("on", root);
        var off = _engine.Object("off", root);
        // Switched off by its own flag, which the parent going off and on must leave alone.
        off.SetActive(false);

        root.SetActive(false);
        Assert.False(on.ActiveInHierarchy);
        root.SetActive(true);

        Assert.True(on.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_the_components_and_moving_out_enables_them()
    {
        var lines = new List<string>();
        var inactive = _engine.Object("inactive");
        inactive.SetActive(false);
        var obj = _engine.Object("obj");
        obj.AddComponent(new Journal(lines, "a"));
        lines.Clear();

        obj.SetParent(inactive);
        Assert.False(obj.ActiveInHierarchy);
        obj.SetParent(null);

        // Moving between parents disables and enables the same component; a created or destroyed
        // line here would mean it had been rebuilt.
        Assert.Equal(["a:disabled", "a:enabled"], lines);
    }

    [Fact]
    public void Enabled_and_disabled_moments_may_change_the_components_and_children_being_walked()
    {
        var lines = new List<string>();
        var root = _engine.Object("root");
        var early = _engine.Object("early", root);
        var obj = _engine.Object("obj", root);
        early.AddComponent(new Journal(lines, "early"));
        var victim = (Journal)obj.AddComponent(new Journal(lines, "victim"));
        obj.AddComponent(new Journal(lines, "last"));
        var changer = (Journal)obj.AddComponent(new Journal(lines, "changer"));
        // Runs inside the walk and changes what is being walked. On disabling it destroys victim
        // and the earlier sibling, both already disabled, so they log just "destroyed". That
        // leaves last and changer, so the count is 2 on enabling and "grown" is added; the count
        // is then 3, which keeps it from being added again.
        changer.During = m =>
        {
            if (m == "disabled")
            {
                _engine.Scene.DestroyComponent(victim);
                early.DestroyImmediate();
            }
            else if (m == "enabled" && obj.Components.Count == 2)
            {
                obj.AddComponent(new Journal(lines, "grown"));
                _engine.Object("spawned", root);
            }
        };
        lines.Clear();

        root.SetActive(false);
        Assert.Equal(["early:disabled", "victim:disabled", "last:disabled", "changer:disabled", "victim:destroyed", "early:destroyed"], lines);
        lines.Clear();

        root.SetActive(true);
        // The component added during the walk is enabled once, not a second time when the walk
        // reaches the end of the longer list.
        Assert.Equal(["last:enabled", "changer:enabled", "grown:created", "grown:enabled"], lines);
        Assert.All(obj.Components, c => Assert.True(c.IsActiveAndEnabled));
        Assert.True(root.Find("spawned")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The nearest values on either side of the valid range 0 to 31.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        var obj = _engine.Object("obj");
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = layer);
    }
}
