/*
 * Checks that a watcher counts only gains made while it is armed, and that it fires once and then
 * disarms itself.
 */
using Hexisle.Game.Tests.Presentation;

namespace Hexisle.Game.Tests.Progression;

public sealed class ResourceGainWatcherTests : SceneFixture
{
    [Fact]
    public void It_counts_what_is_gathered_after_it_is_armed_and_spending_does_not_set_it_back()
    {
        var wood = new Resource { AssetId = "wood", _id = "wood" };
        wood.Amount = 30;
        int reached = 0;
        var watcher = new SceneObject("Watcher").AddComponent(new ResourceGainWatcher { _resource = wood, _amount = 10 });
        watcher.OnReached.AddListener(() => reached++);

        wood.Add(20); // before the step: not counted
        watcher.Arm();
        Assert.Equal(10, watcher.Remaining);
        wood.Add(4);
        // Of the 10 needed, the first gain leaves 6, this payment still leaves 6 and the next gain
        // leaves 1, although the balance is now below its level at arming.
        wood.Add(-30); // paid a site mid-step
        wood.Add(5);
        Assert.Equal(0, reached);
        Assert.Equal(1, watcher.Remaining);
        wood.Add(1);
        Assert.Equal(1, reached);

        wood.Add(50);
        Assert.Equal(1, reached);
        Assert.False(watcher.IsArmed);
    }
}
