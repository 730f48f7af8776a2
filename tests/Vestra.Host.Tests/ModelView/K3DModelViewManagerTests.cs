/*
 * Checks the registry that lists views by name: lookup, callback registration, adding and
 * removing, and the job that serves texture requests. The tests create and free views through the
 * fixture's callback table, then read the registry's name and object lists directly. Outcomes that
 * leave no return value are read from the log or from the events list that the Lua callbacks
 * append to. Where a test must act in the middle of a callback, it sets the fixture's Probe, which
 * the callback body reaches through Probe.Run.
 */
using Vestra.Host.ModelView;

namespace Vestra.Host.Tests.ModelView;

/// <summary>The registry of views by name: same names, lookups, the order of a free, and the per-frame job.</summary>
[Collection(ProcessWideState.Name)]
public sealed unsafe class K3DModelViewManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts with its own
    /// host, registry and Lua state.
    /// </summary>
    private readonly ModelViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Views_of_one_name_are_reached_last_made_first_and_the_earlier_one_again_once_that_is_freed()
    {
        nint first = _f.Create("Hero");
        nint second = _f.Create("Hero");
        Assert.Same(_f.View(second), _f.Registry.GetView("Hero"));

        // Registration goes by name, so it lands on the view the lookup finds, here the second;
        // the first must stay untouched.
        _f.Registry.SetRenderTextureCallBack("Hero", _f.Callback("second"), null);
        Assert.NotNull(_f.View(second).m_fAfterCreateCallBack);
        Assert.Null(_f.View(first).m_fAfterCreateCallBack);

        _f.Free(second);
        Assert.Same(_f.View(first), _f.Registry.GetView("Hero"));
        _f.Registry.SetRenderTextureCallBack("Hero", _f.Callback("first"), null);
        Assert.NotNull(_f.View(first).m_fAfterCreateCallBack);
    }

    [Fact]
    public void A_name_no_view_has_is_logged_with_the_index_and_count_and_callbacks_for_it_fail()
    {
        _f.Create("A");
        _f.Create("B");

        Assert.Null(_f.Registry.GetView("C"));
        // With two views listed, a failed search reports 2 as both index and count.
        Assert.Equal(1, _f.CountLogged("K3DModelView GetView Index Error!! C 2 2"));

        _f.Run("LuaHelper.SetK3DModelViewRTCallBack('C', function() end, nil)");
        // The Lua call does its own lookup, so the same line is logged a second time, followed by
        // one line for the registration itself.
        Assert.Equal(2, _f.CountLogged("K3DModelView GetView Index Error!! C 2 2"));
        Assert.Equal(1, _f.CountLogged("SetRenderTextureCallBack Failed!!"));
    }

    [Fact]
    public void A_null_name_registers_under_none_and_only_a_lookup_with_none_finds_it()
    {
        nint thiz = _f.Create(null);
        var view = _f.View(thiz);

        Assert.Equal("K3DModelView", view.m_GameObject!.Name);
        // The list keeps null, while the root object gets a fallback name. Looking up that
        // fallback name, or an empty string, therefore finds nothing.
        Assert.Null(Assert.Single(_f.Registry.m_K3DViewNameList));
        Assert.Same(view, _f.Registry.GetView(null));
        Assert.Null(_f.Registry.GetView("K3DModelView"));
        Assert.Null(_f.Registry.GetView(""));
    }

    [Fact]
    public void Adding_a_listed_view_again_is_refused_and_logged()
    {
        var view = _f.View(_f.Create("A"));

        // The check is on the object, not the name: a new name does not let a listed view in
        // twice, and its old name stays.
        Assert.Equal(-1, _f.Registry.AddView("Other", view));
        Assert.Equal(1, _f.CountLogged("AddView Error!! Duplicate Object!!"));
        Assert.Equal(["A"], _f.Registry.m_K3DViewNameList);
        Assert.Equal(1, _f.Registry.RemoveView(new K3DModelView("Stranger")));
    }

    [Fact]
    public void Freeing_takes_a_view_out_of_both_lists_at_its_place_so_the_other_names_still_match()
    {
        nint a = _f.Create("A");
        nint b = _f.Create("B");
        nint c = _f.Create("C");

        // B leaves index 1 of both lists, so C moves from 2 to 1 in both. If only one list shrank,
        // the name C would point at the wrong view.
        _f.Free(b);

        Assert.Equal(["A", "C"], _f.Registry.m_K3DViewNameList);
        Assert.Equal([_f.View(a), _f.View(c)], _f.Registry.m_K3DViewObjectList);
        Assert.Same(_f.View(c), _f.Registry.GetView("C"));
    }

    [Fact]
    public void A_view_made_and_freed_in_one_frame_never_gets_a_texture_or_a_callback()
    {
        nint thiz = _f.Create("Brief");
        _f.Registry.SetRenderTextureCallBack("Brief", _f.Callback("create"), _f.Callback("discard"));
        _f.Table.SetContentTextureSize(thiz, 64, 64);
        _f.Table.SetActive(thiz, 1);
        // Read after the request but before any frame, so a texture made later for the freed view
        // would show as a higher count.
        int made = (int)_f.Pool.CreatedCount;

        _f.Free(thiz);
        _f.RunFrames(2);

        Assert.Equal("", _f.Events);
        Assert.Equal(made, (int)_f.Pool.CreatedCount);
        Assert.Empty(_f.Registry.m_K3DViewObjectList);
    }

    [Fact]
    public void During_a_free_the_discard_callback_runs_after_the_view_has_left_the_registry()
    {
        // The view needs a texture first, because the discard callback only runs when there is one
        // to discard.
        nint thiz = _f.CreateShown("Hero");
        var found = new List<bool>();
        _f.Probe = name => found.Add(_f.Registry.GetView(name) is not null);
        _f.Registry.SetRenderTextureCallBack("Hero", null, _f.Callback("discard", "Probe.Run('Hero')"));

        _f.Free(thiz);

        Assert.Equal([false], found);
        Assert.Equal("discard", _f.Events);
        Assert.False(K3DModelViewHandles.IsLive(thiz));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 0)]
    public void Any_non_zero_argument_activates_and_the_answer_is_exactly_1_or_0(int argument, int answer)
    {
        // The arguments 2 and -1 must come back as 1, so the getter reports a state and does not
        // echo the number it was given.
        nint thiz = _f.Create("Hero");

        _f.Table.SetActive(thiz, argument);

        Assert.Equal(answer, _f.Table.GetActive(thiz));
    }

    [Fact]
    public void The_job_serves_requests_only_and_goes_on_with_the_list_as_a_callback_left_it()
    {
        // A's create callback frees A itself: B moves into A's place and is served next frame; C still now.
        nint a = _f.Create("A");
        nint b = _f.Create("B");
        nint c = _f.Create("C");
        foreach (var thiz in new[] { a, b, c })
        {
            // Both a size and activation are needed before the job can make a texture.
            _f.Table.SetContentTextureSize(thiz, 32, 32);
            _f.Table.SetActive(thiz, 1);
        }

        _f.Probe = _ => _f.Free(a);
        _f.Registry.SetRenderTextureCallBack("A", _f.Callback("A", "Probe.Run('A')"), null);
        _f.Registry.SetRenderTextureCallBack("B", _f.Callback("B"), null);
        _f.Registry.SetRenderTextureCallBack("C", _f.Callback("C"), null);

        // The job is called directly so that each pass can be checked. At index 0 A is served and
        // frees itself, leaving B and C; index 1 is now C, so B is passed over until the next
        // call.
        _f.Registry.CheckK3DViewRTJobs();
        Assert.Equal("A;C", _f.Events);
        Assert.Null(_f.View(b).m_ContentTexture);

        _f.Registry.CheckK3DViewRTJobs();
        Assert.Equal("A;C;B", _f.Events);
        // No view has an open request any more, so a further pass calls nothing.
        _f.Registry.CheckK3DViewRTJobs();
        Assert.Equal("A;C;B", _f.Events);
    }
}
