using Quarn.BundleTool;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Assets;
using Quarn.Engine.Hosting;
using Quarn.Engine.Raylib;
using Quarn.TestDisplay;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>The real client in a real window on the built sample content: what a player sees at start.</summary>
public sealed class StartupScreenshotTests : ClientBootTest, IClassFixture<DisplayFixture>
{
    [DisplayFact]
    public void TheLoadingViewDrawsItsBackgroundBarAndChineseTip()
    {
        var built = Path.Combine(Path.GetTempPath(), "quarn-shot-content-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.Build(Path.Combine(RepoRoot(), "content"), built);
        try
        {
            foreach (var f in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(Packaged.Path, Path.GetRelativePath(built, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest, true);
            }
            var config = File.ReadAllText(Path.Combine(Packaged.Path, "configx.game"));
            Packaged.WriteText("configx.game", config);

            var shot = Persistent.File("loading.png");
            using (var host = new EngineHost(new RaylibBackend(), new HostOptions { Audio = false, FixedFrameTime = 1.0 / 30.0 }))
            {
                ClientBoot.BuildFirstScene(host.World);
                var until = DateTime.UtcNow.AddSeconds(30);
                while (!(InitModule.Instance.GInitLoadingView.IsOpen && GameStateMachine.Instance.CurrentId is GameStateID.Playing))
                {
                    Assert.True(DateTime.UtcNow < until, "the client did not reach Playing with the loading view open in time");
                    host.Step();
                }
                host.Step();
                host.RequestScreenshot(shot);
                host.Step();
                Assert.True(host.ScreenshotWritten);
                host.Shutdown();
            }

            var img = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.NotNull(img);
            var (w, h, px) = (img!.Value.Width, img.Value.Height, img.Value.Pixels);
            Assert.Equal((1334, 750), (w, h));
            // Pixels row 0 is the bottom row; the layout is given top-down, so flip y.
            (int r, int g, int b) At(int x, int yTop)
            {
                int i = ((h - 1 - yTop) * w + x) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }
            // The background picture (one of five, chosen at random), not the black of the cleared camera.
            var bg = At(667, 200);
            Assert.True(bg.r + bg.g + bg.b > 90, $"background {bg}");
            // The progress bar (full once the scripts' preload is done): a warm yellow at its left end.
            var bar = At(200, 587);
            Assert.True(bar.r > 150 && bar.g > 110 && bar.b < 140, $"bar {bar}");
            // The tip under the bar: many bright glyph pixels (a box or "?" fallback would give few).
            int bright = 0;
            for (int y = 612; y < 645; y++)
                for (int x = 560; x < 775; x++)
                {
                    var p = At(x, y);
                    if (p.r + p.g + p.b > 560) bright++;
                }
            Assert.True(bright > 300, $"only {bright} bright pixels where the tip should be");
        }
        finally
        {
            try { Directory.Delete(built, true); } catch (IOException) { }
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarn.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
