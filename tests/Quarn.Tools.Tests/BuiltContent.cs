using Quarn.BundleTool;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Tools.Tests;

/// <summary>The sample content built once for the tests that only read it.</summary>
public sealed class BuiltContent : IDisposable
{
    private readonly TempFolder _folder = new();

    public BuiltContent()
    {
        Output = Path.Combine(_folder.Path, "content");
        Result = ContentBuilder.Build(Repo.Content, Output);
    }

    public string Output { get; }

    public ContentBuilder.Result Result { get; }

    public string Android => Path.Combine(Output, "android");

    public void Dispose() => _folder.Dispose();
}
