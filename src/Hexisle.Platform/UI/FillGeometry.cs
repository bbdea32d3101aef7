using System.Numerics;

namespace Hexisle.Platform.UI;

/// <summary>Shapes of partly filled images, in normalised rectangle coordinates (0,0 bottom-left, 1,1 top-right).</summary>
public static class FillGeometry
{
    /// <summary>The filled part of a horizontal or vertical fill as a sub-rectangle.</summary>
    public static UiRect Linear(FillMethod method, FillOrigin origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => origin == FillOrigin.Start ? new UiRect(0f, 0f, amount, 1f) : new UiRect(1f - amount, 0f, amount, 1f),
            FillMethod.Vertical => origin == FillOrigin.Start ? new UiRect(0f, 0f, 1f, amount) : new UiRect(0f, 1f - amount, 1f, amount),
            _ => new UiRect(0f, 0f, 1f, 1f),
        };
    }

    /// <summary>
    /// The outline of a radial fill: the centre first, then points along the edge of the square from the
    /// origin (top for Start, bottom for End) around by amount x 360 degrees. Empty when nothing is filled.
    /// </summary>
    public static void Radial(FillOrigin origin, bool clockwise, float amount, List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        var centre = new Vector2(0.5f, 0.5f);
        points.Add(centre);
        float start = origin == FillOrigin.Start ? 90f : 270f;
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        points.Add(OnSquare(start));
        // Corners lie at 45 + k*90 degrees; the edge is straight between them.
        float a = start;
        float end = start + sweep;
        float step = clockwise ? -90f : 90f;
        float next = NextCorner(a, clockwise);
        while (clockwise ? next > end : next < end)
        {
            points.Add(OnSquare(next));
            a = next;
            next += step;
        }
        points.Add(OnSquare(end));
    }

    private static float NextCorner(float angle, bool clockwise)
    {
        float k = (angle - 45f) / 90f;
        float c = clockwise ? MathF.Ceiling(k - 1f) : MathF.Floor(k + 1f);
        return 45f + c * 90f;
    }

    private static Vector2 OnSquare(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * (0.5f / m);
    }
}
