/*
 * Bakes a described sky into six picture files. Run checks the command line, description, brushes,
 * display and output folder in that order, and only then lets Bake open the engine window. Bake
 * hands the drawing to a BakeRun component, steps the host until it has run, and copies the faces
 * out of the cube. Each failure that is handled here writes its reason to the error writer and
 * sets the exit status.
 */
using System.Text.Json;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Raylib;
using QuarnClient;

namespace Quarn.SkyBake;

/// <summary>
/// The sky bake from the command line: reads the description and the brushes, bakes the cube in a
/// small window (the bake draws on the GPU) and writes its six faces as TGA files. Exit statuses: 0
/// done, 1 the bake failed, 2 a wrong command line or description, 3 no X display.
/// </summary>
internal static class SkyBakeCommand
{
    /// <summary>The faces in the order they are written, with the cube face each one is.</summary>
    internal static readonly (string Name, CubeFace Face)[] Faces =
    [
        ("front", CubeFace.PositiveZ), ("back", CubeFace.NegativeZ), ("right", CubeFace.NegativeX),
        ("left", CubeFace.PositiveX), ("up", CubeFace.PositiveY), ("down", CubeFace.NegativeY),
    ];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Looked for before parsing, so help works without the two required paths.
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(BakeOptions.Usage);
            return 0;
        }
        var options = BakeOptions.Parse(args, out var why);
        if (options is null)
        {
            error.WriteLine("quarn-skybake: " + why);
            error.WriteLine(BakeOptions.Usage);
            return 2;
        }
        var data = ReadDescription(options.Description, error);
        if (data is null) return 2;
        var brushes = new List<Texture>();
        foreach (var path in options.Brushes)
        {
            // A missing file becomes null, so it shares the message for a picture that cannot be
            // read. The list keeps the command line's order, because the stamps' brushIndex counts
            // by it.
            var brush = File.Exists(path) ? Texture2D.FromImage(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)) : null;
            if (brush is null)
            {
                error.WriteLine($"quarn-skybake: the brush '{path}' is not a picture that can be read");
                return 2;
            }
            brushes.Add(brush);
        }
        // Checked after the inputs, so a bad description gives 2 even without a display, and
        // before the folder is made, so status 3 leaves no new folder behind.
        if (X11Display.WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY")) is { } noWindow)
        {
            error.WriteLine("quarn-skybake: " + noWindow);
            return 3;
        }
        try
        {
            Directory.CreateDirectory(options.OutputFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"quarn-skybake: the output folder '{options.OutputFolder}' cannot be made: {ex.Message}");
            return 2;
        }

        var sink = new StderrLogSink(error);
        // Sends the engine's log lines to the error writer during the bake, which is what "see the
        // lines above" refers to. The finally block removes the sink even if the bake throws.
        Log.AddSink(sink);
        try
        {
            return Bake(options, data, brushes, output, error);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    private static int Bake(BakeOptions options, VrokHDRData data, List<Texture> brushes, TextWriter output, TextWriter error)
    {
        // The host comes first because the bake needs its GL context. The 64 by 64 window has no
        // bearing on the face size, which comes from the cube.
        using var host = new EngineHost(new RaylibBackend(), new HostOptions
        {
            Width = 64, Height = 64, Title = "quarn sky bake", Resizable = false, Audio = false, FixedFrameTime = 1.0 / 30.0,
        });
        var baker = new RenderToHDRCubemap { data = data, brushMarks = brushes.ToArray() };
        var cube = new CubeTexture(options.Size) { name = "baked sky" };
        var run = new GameObject("sky bake").AddComponent<BakeRun>();
        run.Baker = baker;
        run.Cube = cube;
        run.Select = options.Select;
        // Stops as soon as the component has run, and after three frames at the latest. If it
        // never ran, Succeeded is still false and the status is 1.
        for (int i = 0; i < 3 && !run.Done; i++) host.Step();
        // Released before the result is checked, so this happens on success and failure alike; the
        // faces are read from the cube.
        baker.Release();
        if (!run.Succeeded)
        {
            error.WriteLine("quarn-skybake: the sky could not be baked (see the lines above)");
            return 1;
        }
        var compression = options.Rle ? Compression.RLE : Compression.None;
        foreach (var (name, face) in Faces)
        {
            var picture = new Texture2D(cube.size, cube.size);
            // One row after another: in a face of size 128, the pixel x = 3, y = 2 is at 2 * 128 +
            // 3 = 259.
            var pixels = cube.GetPixels(face);
            for (int y = 0; y < cube.size; y++)
                for (int x = 0; x < cube.size; x++)
                    picture.SetPixel(x, y, pixels[y * cube.size + x]);
            string path = Path.Combine(options.OutputFolder, name + ".tga");
            // The 4 is the bytes per pixel. A file of the same name is overwritten.
            File.WriteAllBytes(path, picture.EncodeToTGA(4, compression));
            output.WriteLine(path);
        }
        return 0;
    }

    /// <summary>The description record; every member it names must be one of <see cref="VrokHDRData"/>'s.</summary>
    private static VrokHDRData? ReadDescription(string path, TextWriter error)
    {
        try
        {
            // Comments and trailing commas are accepted, which strict JSON would refuse.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var report = new RecordMapper.Report();
            var data = RecordMapper.Read<VrokHDRData>(doc.RootElement, null, report);
            // One problem is enough to refuse the description, but all that were reported are
            // printed, so they can be mended in one go.
            if (report.Problems.Count > 0)
            {
                foreach (var p in report.Problems) error.WriteLine($"quarn-skybake: {path}: {p}");
                return null;
            }
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            error.WriteLine($"quarn-skybake: the description '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }
}
