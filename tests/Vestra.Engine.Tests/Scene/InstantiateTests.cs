/*
 * Checks that Instantiate makes an independent copy of an object with its children and components.
 * The constructor builds a template whose components refer to each other, to objects in the
 * template and to one object outside it. References into the template must lead to the matching
 * parts of the copy, while outside ones stay as they are. Two private component types carry the
 * fields to copy and note what they see when created and cloned.
 */
using System.Numerics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Scene;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SceneObject _template;
    private readonly SceneObject _weapon;
    private readonly SceneObject _outside;
    private readonly Stats _stats;
    private readonly Gun _gun;

    public InstantiateTests()
    {
        _outside = _engine.Object("Outside");
        _template = _engine.Object("Enemy");
        _template.Layer = 5;
        _weapon = _engine.Object("Weapon", _template);
        _weapon.LocalPosition = new Vector3(1, 2, 3);
        _weapon.LocalEulerAngles = new Vector3(0, 45, 0);
        _weapon.LocalScale = new Vector3(2, 2, 2);
        // An inactive child, to show that it is copied too and stays inactive.
        _engine.Object("Hidden", _template).SetActive(false);

        _stats = _template.AddComponent<Stats>();
        _stats.Health = 42;
        _stats.Title = "boss";
        _stats.Weights = [0.5f, 1.5f];
        _stats.Levels = [1, 2, 3];
        _stats.WeaponObject = _weapon;
        _stats.Outside = _outside;
        // Switched off, which differs from the usual state, so a copy that lost the flag would
        // show.
        _gun = (Gun)_weapon.AddComponent(new Gun { Enabled = false });
        _gun.Owner = _stats;
        // Mixes an object inside the template with one outside, so the entries of a list have to
        // be decided one by one.
        _gun.Targets = [_template, _outside];
        // Closes a circle, since the gun's Owner already points to these stats; following
        // references without keeping track would not end.
        _stats.WeaponGun = _gun;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_copy_has_the_same_tree_pose_and_flags_as_a_new_root()
    {
        var copy = _engine.Scene.Instantiate(_template);

        Assert.NotSame(_template, copy);
        Assert.Null(copy.Parent);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(["Weapon", "Hidden"], copy.Children.Select(c => c.Name));
        Assert.False(copy.Find("Hidden")!.ActiveSelf);
        var weapon = copy.Find("Weapon")!;
        Assert.Equal(_weapon.LocalPosition, weapon.LocalPosition);
        Assert.Equal(_weapon.LocalRotation, weapon.LocalRotation);
        Assert.Equal(_weapon.LocalScale, weapon.LocalScale);
    }

    [Fact]
    public void Components_are_copied_with_their_field_values_and_their_own_containers()
    {
        var copy = _engine.Scene.Instantiate(_template);
        var stats = copy.GetComponent<Stats>()!;
        var gun = copy.Find("Weapon")!.GetComponent<Gun>()!;

        Assert.NotSame(_stats, stats);
        Assert.Equal(42, stats.Health);
        Assert.Equal("boss", stats.Title);
        Assert.False(gun.Enabled);
        Assert.Equal([0.5f, 1.5f], stats.Weights!);
        Assert.Equal([1, 2, 3], stats.Levels);
        // Changes the copy's array and list. If either were shared, the template would now show 9
        // as its first weight or a fourth level.
        stats.Weights![0] = 9;
        stats.Levels!.Add(4);
        Assert.Equal([0.5f, 1.5f], _stats.Weights!);
        Assert.Equal([1, 2, 3], _stats.Levels);
    }

    [Fact]
    public void References_into_the_template_point_into_the_copy_and_others_stay()
    {
        var copy = _engine.Scene.Instantiate(_template);
        var stats = copy.GetComponent<Stats>()!;
        var weapon = copy.Find("Weapon")!;
        var gun = weapon.GetComponent<Gun>()!;

        Assert.Same(weapon, stats.WeaponObject);
        Assert.Same(gun, stats.WeaponGun);
        Assert.Same(stats, gun.Owner);
        Assert.Same(_outside, stats.Outside);
        // The entry for the template has become the copy, and the outside object is unchanged.
        Assert.Equal([copy, _outside], gun.Targets!);
        // The template's own references must not be redirected along the way.
        Assert.Same(_weapon, _stats.WeaponObject);
        Assert.Equal([_template, _outside], _gun.Targets!);
        // The field is assigned just in OnCloned and is null in the template, so finding the
        // copy's own stats here shows the call was made.
        Assert.Same(stats, stats.SeenInClone);
    }

    [Fact]
    public void The_created_moment_of_each_copy_sees_the_whole_copy()
    {
        var copy = _engine.Scene.Instantiate(_template);
        var stats = copy.GetComponent<Stats>()!;

        // In the template this field is null, because Stats was added before the gun existed. A
        // gun here therefore comes from the copy's own created moment, which ran once its child
        // and the child's component were in place.
        Assert.Same(copy.Find("Weapon")!.GetComponent<Gun>(), stats.GunSeenWhenCreated);
    }

    [Fact]
    public void Under_a_parent_the_copy_keeps_its_local_values()
    {
        var parent = _engine.Object("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        _template.LocalPosition = new Vector3(0, 1, 0);

        var copy = _engine.Scene.Instantiate(_template, parent);

        Assert.Same(parent, copy.Parent);
        Assert.Equal(new Vector3(0, 1, 0), copy.LocalPosition);
        // Local (0, 1, 0) under a parent at (10, 0, 0) gives the world position (10, 1, 0);
        // keeping the world position instead would have changed the local one.
        Precision.Equal(new Vector3(10, 1, 0), copy.Position);
    }

    [Fact]
    public void A_template_can_be_copied_under_itself()
    {
        // The copy joins the children of the object being copied. It must not be picked up as a
        // child to copy, so it ends up with two children and not three.
        var copy = _engine.Scene.Instantiate(_template, _template);

        Assert.Same(_template, copy.Parent);
        Assert.Equal(["Weapon", "Hidden", "Enemy"], _template.Children.Select(c => c.Name));
        Assert.Equal(["Weapon", "Hidden"], copy.Children.Select(c => c.Name));
    }

    [Fact]
    public void Copies_run_their_own_moments()
    {
        var copy = _engine.Scene.Instantiate(_template);
        // The copy is made before any frame, so both counters start at 0 and each reaches 2 on its
        // own.
        _engine.Frames(2);

        Assert.Equal(2, copy.GetComponent<Stats>()!.Frames);
        Assert.Equal(2, _stats.Frames);
    }

    private sealed class Stats : Component
    {
        public int Health;
        public string? Title;
        public float[]? Weights;
        public List<int>? Levels;
        public SceneObject? WeaponObject;
        public Gun? WeaponGun;
        public SceneObject? Outside;
        public Gun? GunSeenWhenCreated;
        public Stats? SeenInClone;
        public int Frames;

        /// <summary>
        /// Looks the gun up through the tree and not through WeaponGun, so it shows what is
        /// attached at that moment.
        /// </summary>
        protected internal override void OnCreated() => GunSeenWhenCreated = SceneObject.Find("Weapon")?.GetComponent<Gun>();

        protected internal override void OnFrame() => Frames++;

        protected internal override void OnCloned(CloneMap map) => SeenInClone = this;
    }

    private sealed class Gun : Component
    {
        public Stats? Owner;
        public List<SceneObject>? Targets;
    }
}
