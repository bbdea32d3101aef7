/*
 * Checks that adding GameSettingsInitializer sizes the tween pools and sets the target frame rate
 * at once, without a frame being run. The two capacities stand or fall together: 0 and 90 give
 * both defaults, not 90 sequences, plus an error naming the pair, while the frame rate of 45 still
 * applies.
 */
using Hexisle.Platform.Tweening;

namespace Hexisle.Game.Tests.Persistence;

public sealed class GameSettingsTests
{
    [Theory]
    [InlineData(700, 90, 700, 90, false)]
    [InlineData(0, 90, TweenSystem.DefaultTweenCapacity, TweenSystem.DefaultSequenceCapacity, true)]
    public void The_initializer_sizes_the_tween_pools_from_the_settings(int tweens, int sequences, int expectTweens, int expectSequences, bool reported)
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        new SceneObject("settings").AddComponent(new GameSettingsInitializer
        {
            _settings = new GameSettings { AssetId = "game", TweensCapacity = tweens, SequencesCapacity = sequences, TargetFps = 45 },
        });
        Assert.Equal((expectTweens, expectSequences), (Tweens.System.TweenCapacity, Tweens.System.SequenceCapacity));
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Equal(reported, logs.Errors.Any(e => e.Contains("game has tween capacities 0 and 90", StringComparison.Ordinal)));
    }
}
