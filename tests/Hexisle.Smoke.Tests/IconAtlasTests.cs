/*
 * Opens a small window and compares two icon atlases pixel by pixel: one prepared over repeated
 * PrepareAhead calls, the other painted within Build. The prepared work is static and the first
 * Build takes it, so the order of the two builds decides which path each atlas goes through.
 */
using Hexisle.Platform.Raylib;
using Hexisle.Platform.Raylib.Ui;
using static Raylib_cs.Raylib;

namespace Hexisle.Smoke.Tests;

[RequiresItsDisplay]
public sealed class IconAtlasTests
{
    [DisplayFact]
    public void The_atlas_made_ahead_a_few_icons_a_step_is_the_atlas_built_at_once()
    {
        Assert.Equal(DesktopHost.ExitOk, DesktopHost.Open(new DesktopOptions { Width = 320, Height = 240 }));
        try
        {
            IconAtlas.ForgetBuilt();
            // Counts from 1 because the call that returns true skips the loop body: ready on the
            // fifth call gives 5, the least that passes.
            int steps = 1;
            while (!IconAtlas.PrepareAhead())
            {
                Assert.True(++steps < 1000, "the atlas made ahead never got ready");
                Thread.Sleep(1);
            }
            Assert.True(steps > 4, $"the atlas was made in {steps} steps, not spread out");
            using var ahead = new IconAtlas();
            ahead.Build(); // takes what was made ahead
            using var atOnce = new IconAtlas();
            atOnce.Build(); // nothing ahead is left: paints it all in one go

            Assert.True(ahead.TryGet("star", out var a, out var cell));
            Assert.True(atOnce.TryGet("star", out var b, out _));
            // Different texture ids show that the comparison is not of one texture with itself.
            Assert.NotEqual(a.Id, b.Id);
            var ia = LoadImageFromTexture(a);
            var ib = LoadImageFromTexture(b);
            try
            {
                Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
                int differing = 0, painted = 0;
                for (int y = 0; y < ia.Height; y += 3)
                    for (int x = 0; x < ia.Width; x += 3)
                    {
                        var pa = GetImageColor(ia, x, y);
                        var pb = GetImageColor(ib, x, y);
                        if (pa.A > 0) painted++;
                        if (pa.R != pb.R || pa.G != pb.G || pa.B != pb.B || pa.A != pb.A) differing++;
                    }
                // Two blank atlases would also match, so a tenth of the samples must be painted.
                // Every third pixel both ways is a ninth of them: 900 by 900 needs over 9,000.
                Assert.True(painted > ia.Width * ia.Height / 9 / 10, $"only {painted} painted pixels in the atlas made ahead");
                Assert.Equal(0, differing);
                Assert.True(cell.Width > 0 && cell.Height > 0);
            }
            finally
            {
                UnloadImage(ia);
                UnloadImage(ib);
            }
        }
        finally
        {
            IconAtlas.DropPrepared();
            DesktopHost.CloseIfOpen();
        }
    }
}
