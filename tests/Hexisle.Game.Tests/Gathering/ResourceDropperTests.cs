
/*
 * Pins down the life of a resource dropper: strikes, drops, felling, and the reset that brings it
 * back. Tests call ReceiveDamage directly and step the headless host through time, since pulses,
 * item hops, the idle timer and regrowth advance as frames run, while health, model and drop count
 * change within the call. The shared tree has 10 health, three models, two items per strike and a
 * 2 s idle timer unless a test tunes it. When that timer runs out the tree shrinks, gets its
 * health back and passes a grace period before its collider returns; the later tests sample this
 * sequence at chosen times.
 */
namespace Hexisle.Game.Tests.Gathering;

public sealed class ResourceDropperTests : GatheringFixture
{
    /// <summary>
    /// The tune callback runs before the component is added, so changes to fields such as
    /// _maxHealth are there when the dropper starts. One frame has passed by the time the tree is
    /// returned.
    /// </summary>
    private ResourceDropper Tree(Action<ResourceDropper>? tune = null)
    {
        var d = Dropper("Tree", new Vector3(0f, 0f, 5f), ResourceDropper.ToolType.Axe, Wood, tune: tune);
        Host.RunFrame();
        return d;
    }

    /// <summary>
    /// Three models split 10 health at about 3.33 and 6.67: 7 still shows model 2, 6 and 4 show
    /// model 1, and 3 shows model 0. Negative health stays at index 0.
    /// </summary>
    [Theory]
    [InlineData(10, 2)]
    [InlineData(9, 2)]
    [InlineData(7, 2)]
    [InlineData(6, 1)]
    [InlineData(4, 1)]
    [InlineData(3, 0)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void The_model_index_follows_the_share_of_health_left(float health, int index)
        => Assert.Equal(index, Tree().GetModelIndexByHealth(health));

    [Fact]
    public void A_dropper_without_full_health_or_models_still_answers_an_index_in_range()
    {
        // A share of zero maximum health is not a usable number: in float division 5 / 0 is
        // infinite and 0 / 0 is NaN. The index must still stay within the three models.
        Assert.InRange(Tree(d => d._maxHealth = 0).GetModelIndexByHealth(5f), 0, 2);
        Assert.InRange(Tree(d => d._maxHealth = 0).GetModelIndexByHealth(-5f), 0, 2);
        Assert.Equal(0, Tree(d => d._maxHealth = 0).GetModelIndexByHealth(0f));
        // Zero is also the answer for an empty array, so the index alone does not prove that a
        // model exists.
        Assert.Equal(0, Tree(d => d._meshLevels = []).GetModelIndexByHealth(5f));
    }

    [Fact]
    public void Every_strike_lowers_health_swaps_the_model_pulses_plays_the_effects_and_drops_items()
    {
        var tree = Tree();
        Assert.Equal(10, tree.Health);
        Assert.Equal(2, ShownModel(tree));

        tree.ReceiveDamage(4);
        Assert.Equal(6, tree.Health);
        Assert.Equal(1, ShownModel(tree));
        Assert.Equal(2, DroppedCount);
        Assert.Equal(5, ParticlesAlive(tree));   // the shown level's burst, once
        // The pulse is animated over time, so a frame has to pass before the scale differs.
        Host.RunFrame();
        Assert.NotEqual(Vector3.One, PulseScale(tree));

        tree.ReceiveDamage(1);
        Assert.Equal(5, tree.Health);
        Assert.Equal(1, ShownModel(tree));
        Assert.Equal(4, DroppedCount);
        Assert.True(tree.ChoppableCollider!.Enabled);
        Assert.False(tree.IsDead());
    }

    [Theory]
    [InlineData(true, 1)]    // each level has its own burst: the one of the level now shown
    [InlineData(false, 0)]   // one shared burst
    public void A_strike_plays_one_burst_however_many_models_the_dropper_has(bool several, int playing)
    {
        var tree = Tree(d => d._hasSeveralParticles = several);
        // Leaves 6 of 10 health, which is model 1, so with separate bursts emitter 1 plays. The
        // sum below shows that the other emitters stayed silent.
        tree.ReceiveDamage(4);
        var counts = tree._meshLevelsParticles.Select(e => e!.GetComponent<Hexisle.Platform.Rendering.ParticleEmitter>()!.ParticleCount).ToArray();
        Assert.Equal(5, counts[playing]);
        Assert.Equal(5, counts.Sum());
    }

    [Fact]
    public void Tossed_items_land_on_ground_never_over_the_sea_or_on_a_wall()
    {
        // Ground only west of the tree, and a wall standing on part of it.
        Block(new Vector3(-3f, 0f, 5f), new Vector3(6f, 1f, 10f));
        // The ground spans x from -6 to 0 and the wall covers -1 to 0 on layer 0, so open ground
        // lies west of -1. A landing point must be there or exactly at the dropper's foot.
        Block(new Vector3(-0.5f, 2f, 5f), new Vector3(1f, 2f, 10f), layer: 0);
        var tree = Tree(d => { d._resourceDropRadius = 2f; d._resourceDropPerCutMin = d._resourceDropPerCutMax = 20f; });
        var p = tree.Transform.Position;
        var spots = Enumerable.Range(0, 40).Select(_ => tree.LandingPoint(p)).ToList();
        Assert.All(spots, s => Assert.True(s.X < -1f + 1e-4f || (s.X == p.X && s.Z == p.Z), $"{s} is not on open ground"));
        // Without this the test could pass with every draw falling back to the foot.
        Assert.Contains(spots, s => s.X < -1f);
        Assert.All(spots.Where(s => s.X < -1f), s => Near(0.6f, s.Y));

        // With no ground in reach the item falls at the dropper's foot, which stands on land.
        var alone = Dropper("Alone", new Vector3(50f, 0f, 50f), ResourceDropper.ToolType.Axe, Wood);
        Near(new Vector3(50f, 0.3f, 50f), alone.LandingPoint(alone.Transform.Position));
    }

    [Fact]
    public void An_overkill_strike_leaves_health_negative_shows_the_felled_model_turns_the_collider_off_and_still_drops()
    {
        var tree = Tree();
        tree.ReceiveDamage(7);
        // Health goes 10, 3, -2 without being clamped, and each of the two strikes drops its 2
        // items.
        tree.ReceiveDamage(5);
        Assert.Equal(-2, tree.Health);
        Assert.True(tree.IsDead());
        Assert.Equal(0, ShownModel(tree));
        Assert.False(tree.ChoppableCollider!.Enabled);
        Assert.Equal(4, DroppedCount);
    }

    [Fact]
    public void A_strike_on_a_felled_dropper_changes_nothing()
    {
        var tree = Tree();
        tree.ReceiveDamage(10);
        Host.RunSeconds(0.5f);   // the pulse and the effects of the killing strike are over
        var pulse = PulseScale(tree);
        int particles = ParticlesAlive(tree), dropped = DroppedCount;

        tree.ReceiveDamage(3);
        Host.RunFrame();
        Assert.Equal(0, tree.Health);
        Assert.Equal(0, ShownModel(tree));
        Assert.Equal(dropped, DroppedCount);
        Assert.Equal(pulse, PulseScale(tree));
        // An upper bound rather than an equality, because particles may expire during the extra
        // frame.
        Assert.True(ParticlesAlive(tree) <= particles);
    }

    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(-1f, -1f, 0)]
    [InlineData(2f, 2f, 2)]
    [InlineData(0.2f, 0.2f, 1)]
    [InlineData(1.5f, 1.5f, 2)]
    public void The_drop_count_is_the_draw_rounded_up(float min, float max, int items)
    {
        // Equal bounds fix the draw, so rounding is all that varies: 0.2 gives 1, 1.5 gives 2, and
        // zero or less gives nothing.
        var tree = Tree(d => { d._resourceDropPerCutMin = min; d._resourceDropPerCutMax = max; });
        tree.ReceiveDamage(1);
        Assert.Equal(items, DroppedCount);
    }

    [Fact]
    public void A_drop_range_gives_counts_across_the_whole_range()
    {
        // Health of 1000 outlasts the 60 strikes; a felled tree would stop dropping.
        var tree = Tree(d => { d._maxHealth = 1000; d._resourceDropPerCutMin = 1f; d._resourceDropPerCutMax = 3f; });
        var counts = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            int before = DroppedCount;
            tree.ReceiveDamage(1);
            counts.Add(DroppedCount - before);
        }
        // A count of 1 needs a draw of exactly 1, because anything above it rounds up, so 1 is
        // allowed but not demanded.
        Assert.Subset(new HashSet<int> { 1, 2, 3 }, counts);
        Assert.Contains(2, counts);
        Assert.Contains(3, counts);
    }

    [Fact]
    public void Dropped_items_hop_to_the_landing_area_spin_grow_in_and_become_pickable_only_after_the_grow_in()
    {
        Block(new Vector3(0f, 0f, 5f), new Vector3(10f, 1f, 10f));
        // The hop ends at 0.25 s and the grow-in at 0.5 s. The samples at 0.125, 0.325 and 0.575 s
        // fall in mid-hop, between the two ends, and after both.
        var tree = Tree(d => { d._scaleDuration = 0.5f; d._jumpDuration = 0.25f; d._resourceDropRadius = 2f; d._jumpPower = 1f; });
        var p = tree.Transform.Position;
        tree.ReceiveDamage(1);
        var items = Dropped.ToList();
        Assert.Equal(2, items.Count);
        foreach (var item in items)
        {
            Assert.Same(Wood, item.ResourceType);
            Assert.Equal(1, item.Value);
            Near(p + new Vector3(0f, 1f, 0f), item.Transform.Position);
            Assert.False(item.Pickupable);
        }

        // Halfway through the hop it is above both ends.
        Host.RunSeconds(0.125f);
        Assert.All(items, i => Assert.True(i.Transform.Position.Y > 1f, $"{i.Transform.Position}"));

        Host.RunSeconds(0.2f);   // landed, still growing in
        foreach (var item in items)
        {
            var at = item.Transform.Position - p;
            Near(0.6f, at.Y);
            Assert.True(new Vector2(at.X, at.Z).Length() <= 2f + 1e-3f, $"{at}");
            Assert.False(item.Pickupable);
        }

        Host.RunSeconds(0.25f);
        foreach (var item in items)
        {
            Assert.True(item.Pickupable);
            Near(new Vector3(0.8f), item.Transform.LocalScale);
        }
        Assert.NotEqual(items[0].Transform.Position, items[1].Transform.Position);
        Assert.NotEqual(Quaternion.Identity, items[0].Transform.Rotation);
    }

    [Theory]
    [InlineData(3)]    // struck once and left alone
    [InlineData(12)]   // felled
    public void A_struck_dropper_left_alone_shrinks_and_regrows_whole_then_stays_untargetable_for_the_grace_period(int damage)
    {
        // Idle timer 2 s, regrow tween 1 s (shrink 0.5 s), grace 0.5 s.
        var tree = Tree();
        tree.Transform.LocalScale = new Vector3(2f);
        tree.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        Host.RunFrame();
        // Size and heading were changed after the dropper was added, so the fields it regrows to
        // are set to match.
        tree._defScale = tree.Transform.LocalScale;
        tree._defRotation = tree.Transform.LocalEulerAngles;
        var collider = tree.ChoppableCollider!;

        tree.ReceiveDamage(damage);
        Host.RunSeconds(1.9f);
        Assert.Equal(10 - damage, tree.Health);
        Assert.Equal(damage < 10, collider.Enabled);
        Near(new Vector3(2f), tree.Transform.LocalScale);

        Host.RunSeconds(0.2f);   // 2.1 s: shrinking, collider off
        Assert.False(collider.Enabled);
        Assert.True(tree._regrow);
        Assert.Equal(10 - damage, tree.Health);
        // The heading is zeroed for the shrink and is back at 30 degrees once the tree has
        // regrown.
        Near(Vector3.Zero, tree.Transform.LocalEulerAngles, 0.01f);

        Host.RunSeconds(0.5f);   // 2.6 s: shrunk away
        Near(Vector3.Zero, tree.Transform.LocalScale);
        Assert.Equal(10 - damage, tree.Health);

        Host.RunSeconds(0.5f);   // 3.1 s: regrowing, full health, intact model, still untargetable
        Assert.Equal(10, tree.Health);
        Assert.Equal(2, ShownModel(tree));
        Assert.False(collider.Enabled);

        Host.RunSeconds(0.5f);   // 3.6 s: the grace period is over
        Assert.True(collider.Enabled);

        Host.RunSeconds(0.5f);   // 4.1 s: back to its own size and heading
        Near(new Vector3(2f), tree.Transform.LocalScale);
        Near(30f, tree.Transform.LocalEulerAngles.Y, 0.05f);

        // Intact again: the idle timer does not run, so it never resets by itself.
        float idle = tree._currentTime;
        Host.RunSeconds(5f);
        Assert.True(collider.Enabled);
        Near(new Vector3(2f), tree.Transform.LocalScale);
        Assert.Equal(idle, tree._currentTime);
    }

    [Fact]
    public void An_intact_dropper_never_starts_the_idle_timer()
    {
        var tree = Tree();
        // More than twice the 2 s timer, so a timer running on an intact tree would have started a
        // reset by now.
        Host.RunSeconds(5f);
        Assert.Equal(0f, tree._currentTime);
        Assert.False(tree._regrow);
        Assert.True(tree.ChoppableCollider!.Enabled);
        Near(Vector3.One, tree.Transform.LocalScale);
    }

    [Fact]
    public void Each_strike_restarts_the_idle_timer()
    {
        var tree = Tree();
        tree.ReceiveDamage(1);
        Host.RunSeconds(1.5f);
        tree.ReceiveDamage(1);
        // A timer still counting from the first strike would have run out at 2 s.
        Host.RunSeconds(1.9f);   // 3.4 s after the first strike, 1.9 s after the second
        Assert.True(tree.ChoppableCollider!.Enabled);
        Assert.False(tree._regrow);
        Host.RunSeconds(0.2f);
        Assert.False(tree.ChoppableCollider.Enabled);
        Assert.True(tree._regrow);
    }

    [Fact]
    public void A_strike_during_the_shrink_stops_the_reset_so_health_is_not_restored_behind_it()
    {
        var tree = Tree();
        tree.ReceiveDamage(2);
        Host.RunSeconds(2.1f);   // shrinking
        Assert.True(tree._regrow);

        tree.ReceiveDamage(2);   // a verdler strikes what it holds, collider or not
        Assert.False(tree._regrow);
        Host.RunSeconds(1.5f);   // past where the stopped reset would have restored health
        Assert.Equal(6, tree.Health);

        // The idle timer, running again, starts a fresh reset that ends the cycle.
        Host.RunSeconds(2f);
        // This is 3.5 s after the second strike: the 2 s wait is over and the new reset has
        // restored health, with the collider back on by 4.5 s.
        Assert.Equal(10, tree.Health);
        Host.RunSeconds(1f);
        Assert.True(tree.ChoppableCollider!.Enabled);
    }

    [Fact]
    public void HandleDeath_resets_at_once_and_a_second_call_replaces_the_first_reset()
    {
        var tree = Tree();
        tree.ReceiveDamage(2);
        tree.HandleDeath();
        Assert.False(tree._regrow);
        Assert.Equal(0f, tree._currentTime);
        Host.RunFrame();
        Assert.False(tree.ChoppableCollider!.Enabled);

        Host.RunSeconds(0.5f);
        tree.HandleDeath();
        Host.RunSeconds(0.1f);
        tree.ReceiveDamage(2);   // stops the reset it can reach; none other may restore health behind it
        // This ends about 1.1 s after the first HandleDeath, by when that reset would have put
        // health back to 10, and just 0.5 s after the last strike, too soon for the idle timer.
        // Two strikes of 2 therefore leave 6.
        Host.RunSeconds(0.5f);
        Assert.Equal(6, tree.Health);
    }
}
