/// <summary>The loader scene's last step: opens the tutorial island for a new player, the main island after it.</summary>
public sealed class GameplaySceneLoader : Component
{
    internal const string FinishedTutorialPlaneKey = "FinishedTutorialPlane";

    internal int _startSceneIndex = 1;

    protected override void OnStart()
    {
        int index;
        if (GameLaunch.SceneOverride is int asked)
        {
            // Honoured once: a later return to the loader picks by the save again.
            GameLaunch.SceneOverride = null;
            index = asked;
        }
        else
        {
            bool finished = SaveManager.Download<bool>(FinishedTutorialPlaneKey);
            index = finished ? _startSceneIndex + 1 : _startSceneIndex;
        }
        if (!SceneObject.World.HasScene(index))
        {
            TalvoLogger.Error($"GameplaySceneLoader: there is no scene with build index {index}.", SceneObject);
            return;
        }
        Scenes.Load(index);
    }
}
