/*
 * Covers the animated items that are pooled and moved by tweens: what the pool resets, how an
 * animation ends or is cancelled, what a new parent does to the pose and when a trail shows. Tests
 * put an item into the headless scene of SceneFixture, begin a tween through BeginAnimation and
 * let Host advance the time. The small fakes record what the item code sets on its mesh and trail,
 * so the result can be read without rendering.
 */
using Hexisle.Game.Tests.Presentation;
using Hexisle.Platform.Tweening;

namespace Hexisle.Game.Tests.Collection;

public sealed class AnimatedObjectTests : SceneFixture
{
    private sealed class FakeMesh : Component, IMeshHolder
    {
        public object? Mesh { get; set; }
    }

    private sealed class FakeTrail : ITrailView
    {
        /// <summary>
        /// Starts enabled, so that the test can see Spawn turn it off.
        /// </summary>
        public bool Enabled { get; set; } = true;
        public int Clears;
        public void Clear() => Clears++;
    }

    /// <summary>
    /// Closes the generic base over itself, the least that is needed to create a trailed item.
    /// </summary>
    public sealed class Note : TrailedAnimatedPooledObject<Note> { }

    private static ResourceObject Item(Vector3 position = default)
    {
        var o = new SceneObject("item");
        o.Transform.Position = position;
        return o.AddComponent(new ResourceObject());
    }

    private static ResourceObjectPool ResourcePool()
        => new SceneObject("resource pool").AddComponent(new ResourceObjectPool
        {
            _pooledObject = new CodeTemplate("resource item", parent =>
            {
                var o = new SceneObject("item", parent);
                // The mesh holder comes first because the item's _meshFilter has to refer to it.
                var mesh = o.AddComponent(new FakeMesh());
                o.AddComponent(new ResourceObject { _meshFilter = mesh });
                return o;
            }),
        });

    [Fact]
    public void Pool_items_come_with_the_asked_type_and_its_mesh_and_are_worth_one_whatever_they_were_worth()
    {
        // The return value is not needed: items are asked for through the static GetObject, which
        // needs a pool to exist by then.
        ResourcePool();
        var wood = new ResourceType { AssetId = "wood", Mesh = new TestMesh("log mesh") };
        var stone = new ResourceType { AssetId = "stone", Mesh = new TestMesh("rock mesh") };
        var item = ResourceObjectPool.GetObject(wood);
        Assert.Equal(1, item.Value);
        item.Value = 7;
        item.Pickupable = true;
        item.ReturnToPool();

        var again = ResourceObjectPool.GetObject(stone);
        // The same instance comes back, so the value of 1 below is a reset of the earlier 7 and
        // not the default of a new item.
        Assert.Same(item, again);
        Assert.Equal(1, again.Value);
        Assert.Same(stone, again.ResourceType);
        Assert.True(again.IsOfType(stone));
        Assert.False(again.IsOfType(wood));
        Assert.Same(stone.Mesh, again.GetComponent<FakeMesh>()!.Mesh);
        Assert.True(again.Pickupable); // the pool leaves the flag to its users
    }

    [Fact]
    public void A_despawned_item_has_no_parent_unit_scale_and_no_rotation_and_keeps_its_place()
    {
        var parent = Obj("stack", new Vector3(3, 0, 0));
        // The item lies on the axis of this turn, so the turn does not move it: its world position
        // is (3, 0, 0) + (0, 2, 0) = (3, 2, 0).
        parent.Rotation = Rotations.FromEuler(0, 45, 0);
        var item = Item();
        item.Transform.SetParent(parent, false);
        item.Transform.LocalPosition = new Vector3(0, 2, 0);
        item.Transform.LocalScale = new Vector3(0.5f);
        item.Transform.LocalRotation = Rotations.FromEuler(10, 20, 30);

        item.Despawn();
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Near(Quaternion.Identity, item.Transform.Rotation);
        Near(new Vector3(3, 2, 0), item.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_stops_where_the_tween_left_or_jumps_to_its_end_and_completes(bool complete)
    {
        var item = Item();
        int completions = 0;
        item.BeginAnimation(item.Transform.MoveTo(new Vector3(10, 0, 0), 1f), () => completions++);
        Host.RunSeconds(0.5f);
        Assert.True(item.IsAnimating());
        // Without completion the expected end is wherever the tween stands now, so it has to be
        // read before the cancel.
        Vector3 end = complete ? new Vector3(10, 0, 0) : item.Transform.Position;
        Assert.InRange(end.X, 1f, 10f);
        // Changed by hand, so that the return to unit scale can be seen in both cases.
        item.Transform.LocalScale = new Vector3(0.5f);

        item.CancelAnimation(complete);
        Assert.False(item.IsAnimating());
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal(complete ? 1 : 0, completions);
        Near(end, item.Transform.Position);

        // Runs beyond the tween's full second: one that was still alive would move the item on or
        // call the completion again.
        Host.RunSeconds(1f);
        Near(end, item.Transform.Position);
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Fact]
    public void A_finished_animation_runs_the_tweens_own_callbacks_first_then_the_items_and_clears_the_tween()
    {
        var item = Item();
        var order = new List<string>();
        var tween = item.Transform.MoveTo(Vector3.One, 0.2f).OnComplete(() => order.Add("tween"));
        item.BeginAnimation(tween, () => order.Add("item"));
        Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "tween", "item" }, order);
        Assert.False(item.IsAnimating());
    }

    [Fact]
    public void Reparenting_an_item_shown_at_half_scale_keeps_its_world_pose_ends_at_unit_scale_and_cancels_silently()
    {
        var item = Item(new Vector3(1, 2, 3));
        item.Transform.LocalScale = new Vector3(0.5f);
        int completions = 0;
        item.BeginAnimation(item.Transform.MoveTo(new Vector3(1, 12, 3), 1f), () => completions++);
        Host.RunSeconds(0.5f);
        Vector3 where = item.Transform.Position;
        var holder = Obj("holder", new Vector3(-4, 0, 0));
        // With its world scale of 0.5 kept, the item would get a local scale of 0.25 under this
        // holder; it must end at 1 instead.
        holder.LocalScale = new Vector3(2f);

        item.Reparent(holder);
        Assert.Same(holder, item.Transform.Parent);
        Near(where, item.Transform.Position);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.False(item.IsAnimating());
        // Long enough for the old tween to have ended, so a late move or completion would show.
        Host.RunSeconds(1f);
        Near(where, item.Transform.Position);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void A_trail_shows_only_while_an_animation_runs()
    {
        var trail = new FakeTrail();
        var note = new SceneObject("note").AddComponent(new Note { trail = trail });
        note.Spawn();
        Assert.False(trail.Enabled);
        // Clears adds up over the test: one for the spawn, one for the finished animation and one
        // for the cancelled one.
        Assert.Equal(1, trail.Clears);

        note.BeginAnimation(note.Transform.MoveTo(Vector3.One, 0.2f), null);
        Assert.True(trail.Enabled);
        Host.RunSeconds(0.5f);
        Assert.False(trail.Enabled);
        Assert.Equal(2, trail.Clears);

        note.BeginAnimation(note.Transform.MoveTo(Vector3.Zero, 1f), null);
        // One frame of a one-second tween, so the trail is turned off by the cancel and not by the
        // end of the animation.
        Host.RunFrame();
        note.CancelAnimation(false);
        Assert.False(trail.Enabled);
        Assert.Equal(3, trail.Clears);
    }

    private sealed class TestMesh(string name) : Asset
    {
        public override string ToString() => name;
    }
}
