using Hexisle.Platform.Cameras;

/// <summary>
/// Finds the props between the main camera and this character each frame and has them turn see-through, so
/// trees and buildings never hide the player.
/// </summary>
public class CameraOcclusion : Component
{
    /// <summary>Aim at the character's middle, not its feet.</summary>
    internal Vector3 _targetOffset = new(0f, 0.8f, 0f);
    /// <summary>The character's own size around the line of sight.</summary>
    internal float _margin = 0.3f;

    protected override void OnLateUpdate()
    {
        var brain = CameraBrain.Main;
        if (brain == null || brain.IsDestroyed) return;
        Vector3 eye = brain.Position, target = Transform.Position + _targetOffset;
        Vector3 sight = target - eye;
        float length = sight.Length();
        if (length < 1e-4f) return;
        Vector3 dir = sight / length;
        var world = SceneObject.World;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var all = OcclusionFade.All;
        for (int i = 0; i < all.Count; i++)
        {
            var fade = all[i];
            if (fade.SceneObject.World != world) continue;
            Vector3 c = fade.Center;
            float along = Vector3.Dot(c - eye, dir);
            // Only what stands in front of the character: a prop behind it or beside it hides nothing.
            if (along <= 0f || along >= length - 0.2f) continue;
            float r = fade.Radius + _margin;
            if (Vector3.DistanceSquared(eye + dir * along, c) < r * r) fade.MarkHiding();
        }
    }
}
