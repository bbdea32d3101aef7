using Hexisle.Platform.Raylib;

namespace Hexisle.Smoke.Tests;

/// <summary>A test that opens a real window: skipped where no display can be reached.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.HasDisplay()) Skip = "no display: run under a desktop session or xvfb-run";
    }
}
