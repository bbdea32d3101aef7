/// <summary>The pile of props at a storage hut, shown one by one as units are delivered.</summary>
public class StorageResourceStter : Component
{
    public Transform?[] resources = [];

    /// <summary>Shows prop <paramref name="index"/> when there is one; props already shown stay shown.</summary>
    public void Show(int index)
    {
        if ((uint)index >= (uint)resources.Length) return;
        var prop = resources[index];
        if (prop != null && !prop.SceneObject.ActiveSelf) prop.SceneObject.SetActive(true);
    }
}
