/// <summary>The pile of props at a storage hut: the first few shown, the rest hidden.</summary>
public class StorageResourceStter : Component
{
    public Transform?[] resources = [];

    /// <summary>Shows props 0 to <paramref name="count"/> − 1 and hides the others.</summary>
    public void ShowFirst(int count)
    {
        for (int i = 0; i < resources.Length; i++)
        {
            var prop = resources[i];
            if (prop == null || prop.SceneObject.IsDestroyed) continue;
            bool show = i < count;
            if (prop.SceneObject.ActiveSelf != show) prop.SceneObject.SetActive(show);
        }
    }
}
