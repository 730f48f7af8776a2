/*
 * Follows one view from creation to destruction: its object tree, its camera and the life of its
 * content texture. Calls through the table only record what is wanted; the per-frame job makes the
 * texture, so tests alternate between table calls and RunFrames. The state goes from none to
 * requested to created, and a resize or a deactivation discards the texture and leads back to
 * requested or none. Many tests work inside the create and discard callbacks, where the order of
 * steps matters most, using Probe to read or change the view midway.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.ModelView;

namespace Vestra.Host.Tests.ModelView;

/// <summary>One view's tree, camera, pose and render-texture states, driven through the callback table.</summary>
[Collection(ProcessWideState.Name)]
public sealed unsafe class K3DModelViewTests : IDisposable
{
    private readonly ModelViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_new_view_is_an_inactive_kept_tree_with_a_transparent_camera_five_units_before_its_focal_point()
    {
        var view = _f.View(_f.Create("Hero"));

        var root = view.m_GameObject!;
        Assert.Equal("Hero", root.Name);
        // A new view starts switched off, so nothing is rendered for it until the 2D engine
        // activates it.
        Assert.False(root.ActiveSelf);
        Assert.True(root.KeepAcrossSceneLoads);
        Assert.Equal(Vector3.Zero, root.Position);
        // The order of the children matters to the index checks below: the focal point carries the
        // eye and its camera, and the content root is a sibling, so turning the focal point does
        // not turn the model.
        Assert.Equal(["FocalPoint", "Content"], root.Children.Select(c => c.Name));
        Assert.Same(view.m_FocalPoint, root.Children[0]);
        Assert.Same(view.m_ContentRoot, root.Children[1]);
        Assert.Same(view.m_EyePoint, Assert.Single(view.m_FocalPoint.Children));
        Assert.Equal("EyePoint", view.m_EyePoint.Name);
        Assert.Same(view.m_Camera, view.m_EyePoint.GetComponent<Camera>());

        var camera = view.m_Camera;
        // The background has zero alpha, so pixels the model does not cover stay transparent. The
        // culling mask -1 has all its bits set, so no layer is left out.
        Assert.Equal((3, CameraClearFlags.SolidColor, new Color(0f, 0f, 0f, 0f), false, -1, 45f),
            (camera.TargetDisplay, camera.ClearFlags, camera.BackgroundColor, camera.AllowHDR, camera.CullingMask, camera.FieldOfView));
        Assert.Equal(new Vector3(0f, 0f, -5f), view.m_EyePoint.LocalPosition);
        Assert.Equal(Quaternion.Identity, view.m_EyePoint.LocalRotation);
        Assert.Equal((0, 0, false, 1, 0, null), (view.m_ContentWidth, view.m_ContentHeight, view.m_bOutLine, view.m_ContextAntiAliasing, view.m_RTCreateStatus, view.m_ContentTexture));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_view_without_a_name_has_a_root_named_K3DModelView(string? name)
    {
        // Null and the empty string share the same fallback name.
        Assert.Equal("K3DModelView", _f.View(_f.Create(name)).m_GameObject!.Name);
    }

    [Fact]
    public void A_fresh_view_reports_inactive_and_no_texture_and_asking_records_no_request()
    {
        nint thiz = _f.Create("Hero");

        Assert.Equal(0, _f.Table.GetActive(thiz));
        Assert.Equal(0, _f.Table.GetContentTexturePtr(thiz));
        // Both getters only read; a poll by the 2D engine must not start a texture.
        Assert.Equal(K3DModelView.StateNone, _f.View(thiz).m_RTCreateStatus);
    }

    [Fact]
    public void An_active_view_without_a_size_waits_and_the_first_frame_after_a_size_makes_the_texture_and_calls_back_once()
    {
        nint thiz = _f.Create("Hero");
        var view = _f.View(thiz);
        _f.Registry.SetRenderTextureCallBack("Hero", _f.Callback("create"), _f.Callback("discard"));

        _f.Table.SetActive(thiz, 1);
        // Activation alone records the request, but with width and height still 0 the job leaves
        // it waiting, however many frames pass.
        _f.RunFrames(3);
        Assert.Equal((K3DModelView.StateRequested, null, ""), (view.m_RTCreateStatus, view.m_ContentTexture, _f.Events));

        _f.Table.SetContentTextureSize(thiz, 256, 128);
        // Setting the size makes nothing by itself; the pointer stays 0 until the job has run in a
        // frame.
        Assert.Equal(0, _f.Table.GetContentTexturePtr(thiz));
        _f.RunFrames();

        var texture = Assert.IsType<RenderTexture>(view.m_ContentTexture);
        Assert.Equal(new RenderTextureDescriptor(256, 128, 24, RenderTextureFormat.ARGB32, 1, false), texture.Descriptor);
        Assert.False(texture.AutoGenerateMips);
        Assert.True(texture.IsTemporary);
        // The camera's target and the pointer given to the 2D engine must be the same texture, or
        // the engine would show one that nothing is drawn into.
        Assert.Same(texture, view.m_Camera.TargetTexture);
        Assert.Equal((K3DModelView.StateCreated, "create"), (view.m_RTCreateStatus, _f.Events));
        Assert.Equal(texture.NativeHandle, _f.Table.GetContentTexturePtr(thiz));

        // From then on the camera renders into it every frame.
        _f.RunFrames(2);
        Assert.Contains(_f.Device.LastFrame.Cameras, c => c.Camera == view.m_Camera && c.Target == texture);
        Assert.Equal("create", _f.Events);
    }

    [Fact]
    public void The_state_is_raised_after_the_create_callback_has_returned()
    {
        nint thiz = _f.Create("Hero");
        var view = _f.View(thiz);
        var seen = new List<(int State, bool HasTexture)>();
        // Reads the view from inside the callback: the texture is already set, but the state still
        // says requested.
        _f.Probe = _ => seen.Add((view.m_RTCreateStatus, view.m_ContentTexture is not null));
        _f.Registry.SetRenderTextureCallBack("Hero", _f.Callback("create", "Probe.Run('create')"), null);

        // Here the size comes before activation, the reverse of the test above; either order leads
        // to a texture in the next frame.
        _f.Table.SetContentTextureSize(thiz, 64, 64);
        _f.Table.SetActive(thiz, 1);
        _f.RunFrames();

        Assert.Equal([(K3DModelView.StateRequested, true)], seen);
    }

    [Fact]
    public void The_same_size_again_keeps_the_texture_and_a_size_while_a_request_waits_keeps_the_request()
    {
        nint thiz = _f.CreateShown("Hero");
        var view = _f.View(thiz);
        var texture = view.m_ContentTexture;
        // Only a discard callback is registered. A create callback would be called at once for the
        // existing texture and would put an entry in the events.
        _f.Registry.SetRenderTextureCallBack("Hero", null, _f.Callback("discard"));

        // 256 by 256 is the size CreateShown used, so this call must not discard anything.
        _f.Table.SetContentTextureSize(thiz, 256, 256);
        Assert.Same(texture, view.m_ContentTexture);
        Assert.Equal("", _f.Events);

        nint pending = _f.Create("Pending");
        _f.Table.SetActive(pending, 1);
        // No texture exists yet, so the new size only replaces the stored numbers and the open
        // request will use them.
        _f.Table.SetContentTextureSize(pending, 32, 16);
        var waiting = _f.View(pending);
        Assert.Equal((K3DModelView.StateRequested, 32, 16, null), (waiting.m_RTCreateStatus, waiting.m_ContentWidth, waiting.m_ContentHeight, waiting.m_ContentTexture));
    }

    [Theory]
    [InlineData("resize", 128, 32)]
    [InlineData("off and on", 64, 64)]
    public void A_view_its_after_create_callback_changes_gets_a_texture_at_the_next_job(string change, int width, int height)
    {
        nint thiz = _f.Create("Hero");
        var view = _f.View(thiz);
        // The second texture runs the same create callback; without this flag it would change the
        // view again and the view would never settle.
        bool changed = false;
        _f.Probe = _ =>
        {
            if (changed)
            {
                return;
            }

            changed = true;
            if (change == "resize")
            {
                _f.Table.SetContentTextureSize(thiz, 128, 32);
            }
            else
            {
                // Switching off discards the new texture and clears the request; switching on
                // again records a new one.
                _f.Table.SetActive(thiz, 0);
                _f.Table.SetActive(thiz, 1);
            }
        };
        _f.Registry.SetRenderTextureCallBack("Hero", _f.Callback("create", "Probe.Run('c')"), _f.Callback("discard"));
        _f.Table.SetContentTextureSize(thiz, 64, 64);
        _f.Table.SetActive(thiz, 1);

        _f.RunFrames();
        // The callback's change has already discarded the texture and asked for another. The job
        // must not raise the state to created after the callback returns, or the view would have
        // no texture and no open request to get one.
        Assert.Equal((K3DModelView.StateRequested, null, "create;discard"), (view.m_RTCreateStatus, view.m_ContentTexture, _f.Events));

        _f.RunFrames();
        var texture = Assert.IsType<RenderTexture>(view.m_ContentTexture);
        // Trace for the resize case: 64 by 64 is made, the callback asks for 128 by 32, that
        // texture is discarded, and the second frame makes 128 by 32.
        Assert.Equal((K3DModelView.StateCreated, width, height, "create;discard;create"), (view.m_RTCreateStatus, texture.Width, texture.Height, _f.Events));
        Assert.Equal(texture.NativeHandle, _f.Table.GetContentTexturePtr(thiz));
        Assert.Same(texture, view.m_Camera.TargetTexture);
    }

    /// <summary>
    /// The first value starts the discard, the second is what the callback does during it, and the
    /// third says whether a later frame must bring a new texture.
    /// </summary>
    [Theory]
    [InlineData("switch off", "ask", false)]
    [InlineData("switch off", "switch off", false)]
    [InlineData("resize", "ask", true)]
    [InlineData("resize", "resize", true)]
    [InlineData("free", "ask", false)]
    public void A_discard_its_own_callback_causes_again_calls_back_once_and_gives_the_texture_back_once(string trigger, string inside, bool recovers)
    {
        nint thiz = _f.CreateShown("Hero");
        var view = _f.View(thiz);
        var texture = view.m_ContentTexture!;
        // Filled only in the ask cases; in the others it stays empty and the check on it passes
        // trivially.
        var during = new List<nint>();
        _f.Probe = _ =>
        {
            switch (inside)
            {
                case "ask":
                    during.Add(_f.Table.GetContentTexturePtr(thiz));
                    break;
                case "switch off":
                    // This enters the discard again while the first one is still running; the
                    // inner call must neither call back nor release the texture.
                    _f.Table.SetActive(thiz, 0);
                    break;
                default:
                    // A second resize from inside the first.
                    _f.Table.SetContentTextureSize(thiz, 32, 16);
                    break;
            }
        };
        _f.Registry.SetRenderTextureCallBack("Hero", null, _f.Callback("discard", "Probe.Run('d')"));
        // Counted while the texture is still held, so the count must end exactly one lower; a
        // second release could take it lower still.
        int inUse = _f.Pool.InUseCount;

        switch (trigger)
        {
            case "switch off":
                _f.Table.SetActive(thiz, 0);
                break;
            case "resize":
                _f.Table.SetContentTextureSize(thiz, 128, 128);
                break;
            default:
                _f.Free(thiz);
                break;
        }

        Assert.Equal("discard", _f.Events);
        Assert.DoesNotContain(_f.Logged.Messages, m => m.Contains("failed", StringComparison.Ordinal));
        Assert.Equal(inUse - 1, _f.Pool.InUseCount);
        // After a free the handle is dead, but the test still holds the view object and can read
        // its fields.
        Assert.Null(view.m_ContentTexture);

        // Asked from inside, the texture is still the one being discarded, valid until the callback returns.
        Assert.All(during, handle => Assert.Equal(texture.NativeHandle, handle));

        _f.RunFrames();
        Assert.Equal(recovers, view.m_ContentTexture is not null);
        if (recovers)
        {
            // The size set inside the callback wins: the outer resize to 128 by 128 must not write
            // its own size again once the callback has returned.
            var expected = inside == "resize" ? (32, 16) : (128, 128);
            Assert.Equal(expected, (view.m_ContentTexture!.Width, view.m_ContentTexture.Height));
            Assert.Equal(K3DModelView.StateCreated, view.m_RTCreateStatus);
        }
        else
        {
            // Switching off and freeing both leave no request behind, so the frame above made
            // nothing.
            Assert.Equal(K3DModelView.StateNone, view.m_RTCreateStatus);
        }
    }

    [Fact]
    public void A_new_size_discards_with_a_callback_then_the_next_frame_brings_a_texture_of_that_size()
    {
        nint thiz = _f.CreateShown("Hero");
        var view = _f.View(thiz);
        _f.Registry.SetRenderTextureCallBack("Hero", _f.Callback("create"), _f.Callback("discard"));
        // The texture already existed at registration, so the create callback has run once before
        // the resize begins.
        Assert.Equal("create", _f.Events);

        _f.Table.SetContentTextureSize(thiz, 300, 200);
        Assert.Equal((K3DModelView.StateRequested, null), (view.m_RTCreateStatus, view.m_ContentTexture));
        // The camera lets go of the old texture within the call itself, not at the next frame, so
        // it cannot draw into one that has gone back to the pool.
        Assert.Null(view.m_Camera.TargetTexture);
        _f.RunFrames();

        Assert.Equal("create;discard;create", _f.Events);
        Assert.Equal((300, 200), (view.m_ContentTexture!.Width, view.m_ContentTexture.Height));
    }

    [Fact]
    public void Deactivating_discards_while_the_texture_is_still_valid_and_reactivating_asks_for_a_new_one()
    {
        nint thiz = _f.CreateShown("Hero");
        var view = _f.View(thiz);
        var texture = view.m_ContentTexture!;
        var during = new List<(bool Target, bool Alive, int InUse)>();
        // Captures three facts at callback time: the camera still targets the texture, the texture
        // is still usable, and the pool still counts it as in use.
        _f.Probe = _ => during.Add((view.m_Camera.TargetTexture == texture, !texture.IsDisposed && texture.IsCreated, _f.Pool.InUseCount));
        _f.Registry.SetRenderTextureCallBack("Hero", _f.Callback("create"), _f.Callback("discard", "Probe.Run('discard')"));
        int inUse = _f.Pool.InUseCount;

        _f.Table.SetActive(thiz, 0);

        Assert.Equal("create;discard", _f.Events);
        // The third value equals the count from before, so the release happens only after the
        // callback has returned.
        Assert.Equal([(true, true, inUse)], during);
        Assert.Equal((K3DModelView.StateNone, null, null), (view.m_RTCreateStatus, view.m_ContentTexture, view.m_Camera.TargetTexture));
        Assert.Equal(inUse - 1, _f.Pool.InUseCount);
        _f.RunFrames();
        // With its root inactive the camera takes no part in the frame.
        Assert.DoesNotContain(_f.Device.LastFrame.Cameras, c => c.Camera == view.m_Camera);

        // No size is set again: the view keeps its earlier one, so activation is enough for a new
        // texture.
        _f.Table.SetActive(thiz, 1);
        Assert.Equal(K3DModelView.StateRequested, view.m_RTCreateStatus);
        _f.RunFrames();
        Assert.Equal("create;discard;create", _f.Events);
        Assert.NotNull(view.m_ContentTexture);
    }

    [Fact]
    public void Callbacks_registered_after_the_texture_exists_hear_of_it_at_once_and_none_clears_them()
    {
        nint thiz = _f.CreateShown("Hero");

        // Registers through the script function instead of the registry. The texture is already
        // there, so the callback runs during registration; otherwise a script that came late would
        // never hear of it.
        _f.Run("LuaHelper.SetK3DModelViewRTCallBack('Hero', function() events[#events + 1] = 'late' end, nil)");
        Assert.Equal("late", _f.Events);

        _f.Run("LuaHelper.SetK3DModelViewRTCallBack('Hero', nil, nil)");
        // This resize discards one texture and makes another, which would be two chances to call
        // back, but both callbacks were cleared and the events stay as they were.
        _f.Table.SetContentTextureSize(thiz, 128, 128);
        _f.RunFrames();
        Assert.Equal("late", _f.Events);
        Assert.Null(_f.View(thiz).m_fAfterCreateCallBack);
    }

    [Fact]
    public void A_new_sample_count_applies_from_the_next_texture_only()
    {
        nint thiz = _f.CreateShown("Hero");
        var view = _f.View(thiz);
        var texture = view.m_ContentTexture;

        _f.Table.SetContentTexureAntiAliasing(thiz, 4);
        _f.RunFrames();
        Assert.Same(texture, view.m_ContentTexture);
        // The texture keeps the 1 sample it was made with, while the view already stores 4 for the
        // next one.
        Assert.Equal((1, 4), (texture!.AntiAliasing, view.m_ContextAntiAliasing));

        // A change of size forces a new texture, and that is when the stored sample count is read.
        _f.Table.SetContentTextureSize(thiz, 128, 128);
        _f.RunFrames();
        Assert.Equal(4, view.m_ContentTexture!.AntiAliasing);
    }

    /// <summary>
    /// Each case breaks one limit: a negative width, a width one above the device's maximum, and a
    /// sample count of 3.
    /// </summary>
    [Theory]
    [InlineData(-4, 1)]
    [InlineData(HeadlessGraphicsDevice.MaxSize + 1, 1)]
    [InlineData(64, 3)]
    public void A_texture_the_pool_cannot_make_waits_and_is_reported_once_while_other_views_are_served(int width, int samples)
    {
        // The bad view is created first, so the job meets it before the good one; its failure must
        // not end the pass.
        nint bad = _f.Create("Bad");
        _f.Table.SetContentTexureAntiAliasing(bad, samples);
        _f.Table.SetContentTextureSize(bad, width, 64);
        _f.Table.SetActive(bad, 1);
        nint good = _f.Create("Good");
        _f.Table.SetContentTextureSize(good, 64, 64);
        _f.Table.SetActive(good, 1);

        _f.RunFrames(3);

        // The request stays open, so the view is not given up, yet three frames add only one line
        // to the log.
        Assert.Equal((K3DModelView.StateRequested, null), (_f.View(bad).m_RTCreateStatus, _f.View(bad).m_ContentTexture));
        Assert.NotNull(_f.View(good).m_ContentTexture);
        Assert.Single(_f.Logged.Messages, m => m.StartsWith("K3DModelView Bad cannot make a content texture", StringComparison.Ordinal));
    }

    [Fact]
    public void The_orbit_pose_places_the_camera_behind_the_turned_focal_point()
    {
        nint thiz = _f.Create("Hero");
        var view = _f.View(thiz);

        // The arguments are the focal point, the distance, the rotation in degrees, the field of
        // view and the target display. Distance 3 puts the eye at -3 on the focal point's own z
        // axis, and the turn of 10 and 180 degrees then swings it round to the other side.
        _f.Table.SetCameraProperties(thiz, new NativeVec3(0f, 1f, 0f), 3f, new NativeVec3(10f, 180f, 0f), 30f, 3);

        Assert.Equal(new Vector3(0f, 0f, -3f), view.m_EyePoint.LocalPosition);
        Assert.Equal(new Vector3(0f, 1f, 0f), view.m_FocalPoint.LocalPosition);
        var eye = view.m_EyePoint;
        // Measured relative to the root, so the numbers do not depend on where the root stands.
        var relative = view.m_GameObject!.InverseTransformPoint(eye.Position);
        Assert.Equal(0f, relative.X, 1e-4f);
        // Height is 1 + 3 sin 10° = 1.5209 and depth is 3 cos 10° = 2.9544. The forward vector
        // below is the way back, with -sin 10° = -0.1736 and -cos 10° = -0.9848.
        Assert.Equal(1.5209f, relative.Y, 1e-4f);
        Assert.Equal(2.9544f, relative.Z, 1e-4f);
        Assert.Equal(0f, eye.Forward.X, 1e-4f);
        Assert.Equal(-0.1736f, eye.Forward.Y, 1e-4f);
        Assert.Equal(-0.9848f, eye.Forward.Z, 1e-4f);
        Assert.Equal((30f, 3), (view.m_Camera.FieldOfView, view.m_Camera.TargetDisplay));

        // The camera looks at the focal point from that distance.
        var toFocal = view.m_FocalPoint.Position - eye.Position;
        Assert.Equal(3f, toFocal.Length(), 1e-4f);
        // Two unit vectors with a dot product of 1 point the same way.
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(toFocal), eye.Forward), 1e-5f);
    }

    [Fact]
    public void Destroying_calls_back_before_the_tree_goes_and_later_operations_change_nothing()
    {
        nint thiz = _f.CreateShown("Hero");
        var view = _f.View(thiz);
        // Kept in a local because the view clears its own reference when the tree is destroyed.
        var root = view.m_GameObject!;
        var model = new SceneObject("Model");
        // A child under the content root stands in for a loaded model, to show that destruction
        // reaches the whole tree.
        model.SetParent(view.m_ContentRoot, keepWorldPose: false);
        var aliveDuring = new List<bool>();
        _f.Probe = _ => aliveDuring.Add(root.IsAlive && model.IsAlive);
        _f.Registry.SetRenderTextureCallBack("Hero", null, _f.Callback("discard", "Probe.Run('d')"));
        int inUse = _f.Pool.InUseCount;

        // Called on the view directly, not through the table, so the handle stays live and the
        // view can still be used below.
        view.DestroyGameObjects();

        Assert.Equal([true], aliveDuring);
        Assert.False(root.IsAlive);
        Assert.False(model.IsAlive);
        Assert.False(view.m_Camera.IsAlive);
        Assert.Null(view.m_GameObject);
        Assert.Equal(inUse - 1, _f.Pool.InUseCount);

        // Without a root these calls must not record a request, since no camera is left to render
        // into a texture.
        view.SetActive(true);
        view.SetContentTextureSize(64, 64);
        Assert.Equal((K3DModelView.StateNone, false), (view.m_RTCreateStatus, view.GetActive()));
        // The handle outlived the tree, so it is freed here; this also checks that freeing copes
        // with a view already destroyed.
        _f.Free(thiz);
    }
}
