/*
 * Checks the models that K3DModelTemplates puts into a model view when the view's name selects
 * one. Views are made through ModelViewFixture, which gives access to the view, the function
 * table, the recorded frames and the log. The tests follow a model from the choice by name through
 * its layer and camera mask to the meshes drawn, and on to its release with the view. Since all
 * views share one model layer, they also check that each camera draws only its own view's model.
 */
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.ModelView;

namespace Vestra.Host.Tests.ModelView;

/// <summary>The models the host places into views whose names select them.</summary>
[Collection(ProcessWideState.Name)]
public sealed unsafe class K3DModelTemplatesTests : IDisposable
{
    private readonly ModelViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("Mannequin", "Mannequin")]
    [InlineData("Mannequin#2", "Mannequin")]
    [InlineData("Mannequin#", "Mannequin")]
    [InlineData("mannequin", null)]
    [InlineData("Hero", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_name_before_the_first_hash_selects_the_template(string? viewName, string? template)
    {
        // The match is case-sensitive, and what follows the hash is ignored, so "Mannequin#1" and
        // "Mannequin#2" are separate views of one template. Null and empty names select nothing.
        Assert.Equal(template, K3DModelTemplates.TemplateOf(viewName));
    }

    [Fact]
    public void A_view_named_for_a_template_shows_a_copy_of_it_on_the_model_layer_that_its_camera_alone_sees()
    {
        var view = _f.View(_f.Create("Mannequin#1"));

        var model = Assert.Single(view.m_ContentRoot.Children);
        Assert.Equal(MannequinModel.TemplateName, model.Name);
        Assert.NotNull(model.GetComponent<MannequinModel>());
        // The mask has a single bit: with layer 8 it is 1 << 8 = 256, so this camera sees no
        // object on layer 0.
        Assert.Equal(1 << K3DModelTemplates.ModelLayer, view.m_Camera.CullingMask);
        Assert.All(Subtree(view.m_ContentRoot), o => Assert.Equal(K3DModelTemplates.ModelLayer, o.Layer));
        var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
        var (min, max) = mesh.GetBounds();
        // The model stands on its origin: the lowest point is near zero and the top lies between
        // 1.7 and 1.9.
        Assert.InRange(min.Y, -0.05f, 0.05f);
        Assert.InRange(max.Y, 1.7f, 1.9f);
        Assert.Equal(mesh.VertexCount, mesh.Colors!.Length);

        // A name without a template still gives a working view, just an empty one.
        Assert.Empty(_f.View(_f.Create("Hero")).m_ContentRoot.Children);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Views_sharing_the_model_layer_each_draw_their_own_model_alone(bool outline)
    {
        // ToList makes the three views once; a lazy query would create new ones each time it is
        // enumerated.
        var views = Enumerable.Range(0, 3).Select(i => _f.CreateShown("Mannequin#" + i)).ToList();
        foreach (var thiz in views)
        {
            _f.Table.SetOutLine(thiz, outline ? 1 : 0);
        }

        _f.RunFrames();

        var frame = _f.Device.LastFrame;
        foreach (var thiz in views)
        {
            var view = _f.View(thiz);
            // The model's own meshes: its root's and its parts'.
            var own = Subtree(view.m_ContentRoot).Select(o => o.GetComponent<MeshFilter>()?.SharedMesh).Where(m => m is not null).ToHashSet();
            var record = frame.Cameras.Single(c => c.Camera == view.m_Camera);
            var meshes = frame.DrawsOf(record).Where(d => d.Kind == DrawKind.Mesh).Select(d => d.Mesh).ToList();
            // Needed because Assert.All passes on an empty list, so a view that draws nothing
            // would go unnoticed.
            Assert.NotEmpty(meshes);
            Assert.All(meshes, m => Assert.Contains(m, own));
            // The mask is unchanged after drawing, so the views are not kept apart by giving each
            // its own layer.
            Assert.Equal(1 << K3DModelTemplates.ModelLayer, view.m_Camera.CullingMask);
        }
    }

    // New objects are on layer 0, which the view's camera does not draw: a particle effect a script put
    // under the model used to stay invisible without a word.
    [Fact]
    public void What_a_script_puts_under_the_model_takes_the_views_layer_unless_it_chose_one_which_is_named_once()
    {
        nint thiz = _f.CreateShown("Mannequin");
        var view = _f.View(thiz);
        var model = view.m_ContentRoot.Children[0];
        var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
        // Leaves Layer unset and borrows the model's mesh and material, so the draws of model,
        // children and copies can be counted by that one mesh.
        SceneObject Child(string name, SceneObject parent)
        {
            var obj = new SceneObject(name);
            obj.SetParent(parent, keepWorldPose: false);
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterial = model.GetComponent<MeshRenderer>()!.SharedMaterial;
            return obj;
        }

        var fx = Child("Spark", model);
        var nested = Child("Trail", fx);
        var chosen = Child("Marker", model);
        // Assigning the layer marks it as chosen, even though 0 is also the value a new object
        // has.
        chosen.Layer = 0;
        // Copies Spark together with its child Trail before any frame has run, so the copy has no
        // chosen layer either.
        var instance = model.Scene.Instantiate(fx);
        instance.SetParent(model, keepWorldPose: false);

        // Several frames, so a warning repeated per frame would break the Assert.Single below.
        _f.RunFrames(5);

        Assert.Equal([K3DModelTemplates.ModelLayer, K3DModelTemplates.ModelLayer, 0], new[] { fx.Layer, nested.Layer, chosen.Layer });
        // Taking the view's layer does not count as a choice, so the object can still be told from
        // one whose layer was set.
        Assert.False(fx.HasOwnLayer);
        Assert.Equal(K3DModelTemplates.ModelLayer, instance.Layer);
        var record = _f.Device.LastFrame.Cameras.Single(c => c.Camera == view.m_Camera);
        // The model itself, the effect with its trail and the copy with its own: the marker stays out.
        Assert.Equal(5, _f.Device.LastFrame.DrawsOf(record).Count(d => d.Kind == DrawKind.Mesh && d.Mesh == mesh));
        var warning = Assert.Single(_f.Logged.Messages, m => m.Contains("Marker", StringComparison.Ordinal));
        // The path leads from the view's name through its content root to the object, and the text
        // gives both ways to make it visible.
        Assert.Equal("\"Mannequin/Content/" + model.Name + "/Marker\" is on layer 0, which the camera of the model view \"Mannequin\" does not draw, so it stays invisible: set its Layer to 8, or leave its layer unset and it takes the view's", warning);
    }

    [Fact]
    public void The_model_goes_with_its_view_and_frees_the_mesh_it_made()
    {
        nint thiz = _f.CreateShown("Mannequin");
        var mesh = _f.View(thiz).m_ContentRoot.Children[0].GetComponent<MeshFilter>()!.SharedMesh!;
        // The mesh is created by drawing it, so one frame is needed before its release can be
        // tested.
        _f.RunFrames();
        Assert.True(mesh.IsCreated);

        _f.Free(thiz);

        Assert.True(mesh.IsDisposed);
    }

    [Fact]
    public void A_template_name_cannot_hold_the_separator()
    {
        // TemplateOf cuts a view name at the first hash, so "A#B" would be looked up as "A" and a
        // template of that name could never be selected.
        Assert.Throws<ArgumentException>(() => K3DModelTemplates.Register("A#B", () => new SceneObject("x")));
    }

    /// <summary>
    /// Yields the root itself first, then each child's subtree depth first, so checks on a subtree
    /// include its root.
    /// </summary>
    private static IEnumerable<SceneObject> Subtree(SceneObject root) => new[] { root }.Concat(root.Children.SelectMany(Subtree));
}
