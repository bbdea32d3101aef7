using System.Numerics;

namespace Hexisle.Platform.Cameras;

/// <summary>
/// What a camera pose can see, as six inward-facing planes, for throwing away objects before they are drawn.
/// Tests are conservative: a sphere that touches the volume counts as seen.
/// </summary>
public struct ViewFrustum
{
    private Plane4 _left, _right, _top, _bottom, _near, _far;

    private readonly record struct Plane4(Vector3 Normal, float D)
    {
        public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;

        public static Plane4 Through(Vector3 point, Vector3 inwardNormal)
        {
            var n = Vector3.Normalize(inwardNormal);
            return new Plane4(n, -Vector3.Dot(n, point));
        }
    }

    public static ViewFrustum From(CameraPose pose, float aspect, float near, float far)
    {
        Vector3 r = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        Vector3 u = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        Vector3 f = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        Vector3 eye = pose.Position;
        float tanV = MathF.Tan(pose.FieldOfView * 0.5f * Maths.Deg2Rad);
        float tanH = tanV * (aspect > 0f ? aspect : 1f);
        return new ViewFrustum
        {
            // Each side plane holds the eye and an edge of the view; its normal points into the view.
            _left = Plane4.Through(eye, f * tanH + r),
            _right = Plane4.Through(eye, f * tanH - r),
            _bottom = Plane4.Through(eye, f * tanV + u),
            _top = Plane4.Through(eye, f * tanV - u),
            _near = Plane4.Through(eye + f * near, f),
            _far = Plane4.Through(eye + f * far, -f),
        };
    }

    // Called for every object every frame: inlined into the caller's loop.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly bool IntersectsSphere(Vector3 center, float radius)
        => _left.Distance(center) >= -radius && _right.Distance(center) >= -radius
        && _bottom.Distance(center) >= -radius && _top.Distance(center) >= -radius
        && _near.Distance(center) >= -radius && _far.Distance(center) >= -radius;

    /// <summary>The sphere around a mesh's bounds placed by a world matrix (row-vector convention).</summary>
    public static (Vector3 Center, float Radius) BoundingSphere(Vector3 boundsMin, Vector3 boundsMax, in Matrix4x4 localToWorld)
    {
        Vector3 center = Vector3.Transform((boundsMin + boundsMax) * 0.5f, localToWorld);
        float half = ((boundsMax - boundsMin) * 0.5f).Length();
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).LengthSquared();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).LengthSquared();
        float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).LengthSquared();
        return (center, half * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }
}
