/*
 * Checks which scene follows the loader scene: the start index, the one after it once
 * FinishedTutorialPlane is saved as true, or a scene asked for at launch. SaveFixture runs the
 * first frame, in which the choice is made, and the tests read the active index.
 */
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Persistence;

public sealed class GameplaySceneLoaderTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(null, 1, 1)]
    [InlineData("false", 1, 1)]
    [InlineData("true", 1, 2)]
    [InlineData("true", 3, 4)]
    public void The_loader_opens_the_tutorial_island_until_the_plane_was_boarded(string? finished, int start, int expected)
    {
        // The null row leaves neither save nor version, as on a first run.
        if (finished != null)
        {
            _f.WriteSave("{\"FinishedTutorialPlane\":" + finished + "}");
            Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        }
        _f.Start(new LoaderScene { StartSceneIndex = start });

        Assert.Equal(expected, _f.World.ActiveSceneIndex);
        Assert.NotNull(SaveManager.Live); // the kept objects survive the load
    }

    [Fact]
    public void A_scene_asked_for_at_launch_wins_over_the_save_once()
    {
        _f.WriteSave("{\"FinishedTutorialPlane\":true}");
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        // This is static state, so the finally block clears it even when an assertion fails.
        GameLaunch.SceneOverride = 3;
        try
        {
            _f.Start();
            Assert.Equal(3, _f.World.ActiveSceneIndex);
            Assert.Null(GameLaunch.SceneOverride);

            // The override was used up by the first run, so the save decides again: start 1 plus
            // one is 2.
            _f.Start();
            Assert.Equal(2, _f.World.ActiveSceneIndex);
        }
        finally { GameLaunch.SceneOverride = null; }
    }

    [Fact]
    public void A_missing_gameplay_scene_is_reported_and_nothing_is_loaded()
    {
        // The fixture registers scenes 0 to 4, so 9 does not exist and the loader scene stays
        // active.
        _f.Start(new LoaderScene { StartSceneIndex = 9 });
        Assert.Equal(0, _f.World.ActiveSceneIndex);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("build index 9", StringComparison.Ordinal));
    }
}
