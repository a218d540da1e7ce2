/*
 * Turns a command line into calls on the tool's other classes and an exit code: 0 for success, 1
 * for a job that failed, 2 for a command line that makes no sense. Main fixes the culture and
 * passes the console writers to Run, which takes the first argument as the command and lets Args
 * sort the rest into positional arguments, options and flags. Each command's case checks its
 * argument count before indexing them. Problems travel as exceptions to the catch blocks of Run,
 * which choose the message and the code.
 */
using System.Globalization;
using Quarn.Engine.Logging;

namespace Quarn.BundleTool;

/// <summary>The command line: one command per job, each a thin wrapper over the method that does it.</summary>
public static class Program
{
    /// <summary>
    /// Kept by hand beside the switch in Run and the option sets in Args: a new command or option
    /// has to be entered in each place it concerns.
    /// </summary>
    public const string Usage = """
        usage: quarn-bundle COMMAND ARGS
          pack SRC OUT.ab                          check and pack a bundle source folder
          pack-scripts SRCDIR OUT.ab [--name N]    pack .lua files into a script bundle (default name scripts/<file name>)
          atlas SPRITESDIR OUTSRC --name DESC [--page 1024] [--bundle NAME]
                                                   pack PNG sprites into atlas pages, sprites and a UIAtlasDesc in a bundle source
          filelist DIR OUT.db [--prefix P] [--priorities FILE]
                                                   write a compressed file list of every file below DIR
          scriptlist OUT NAME... [--from FILE]     write a script list of bundle names (FILE: one name a line)
          deps SRCROOT OUT.lua                     write the bundle dependency table for the scripts
          server-layout CONTENTDIR OUTDIR --version N [--lang L]... [--priorities FILE]
                                                   make a resource-server folder from a packaged-data folder
          encrypt IN OUT                           encipher a file with the build's AES key
          dump BUNDLE                              print a bundle's manifest and assets
          generate RECIPE OUTDIR                   make the files of a generate.json recipe
          grass-tree INPUT OUT.xml [--thin]        build a grass tree from an instance list ("x y z [angle scale]"
                                                   a line) or a grass tree XML file; --thin splits every leaf
          build-content OUTDIR [--content DIR]     build the whole packaged-data folder (default DIR: content)
        """;

    public static int Main(string[] args)
    {
        // Numbers in file lists, names and messages must not follow the user's locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        // The default above serves threads without a culture of their own; this sets the running
        // thread explicitly.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Takes its writers as parameters, so a caller can capture the output. The culture is set in
    /// Main only; a direct caller runs under its own.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var sink = new StderrSink(stderr);
        Log.AddSink(sink);
        try
        {
            // The "or" patterns all belong to args[0], which is read only once the length test has
            // shown that it exists.
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                stdout.WriteLine(Usage);
                // Asking for help succeeds, while giving no command at all counts as a usage
                // error, though both print the same text.
                return args.Length == 0 ? 2 : 0;
            }
            // Parsed before the command is looked at, so "foo --bar" reports the unknown option,
            // not the unknown command.
            var a = new Args(args.Skip(1));
            var log = new ToolLog(stdout);
            switch (args[0])
            {
                case "pack":
                    a.Expect(2);
                    // A false result becomes exit code 1 without any message from here.
                    return BundleCommands.Pack(a[0], a[1], log) ? 0 : 1;
                case "pack-scripts":
                {
                    a.Expect(2);
                    var name = a.Option("--name") ?? ScriptBundles.DefaultBundleName(a[1]);
                    var entries = ScriptBundles.Pack(a[0], a[1], name, log);
                    log.Info($"  packed {entries.Count} script(s) into {name} -> {a[1]}");
                    return 0;
                }
                case "atlas":
                {
                    a.Expect(2);
                    // Checked before Build runs, so a missing name stops the command before
                    // anything is written.
                    var desc = a.Option("--name") ?? throw new UsageException("atlas needs --name DESC");
                    var r = AtlasBuilder.Build(a[0], a[1], desc, a.IntOption("--page") ?? 1024, a.Option("--bundle"));
                    log.Info($"  {r.Layout.Placements.Count} sprite(s) on {r.PageNames.Count} page(s) -> {a[1]}");
                    return 0;
                }
                case "filelist":
                {
                    a.Expect(2);
                    var entries = FileLists.Build(a[0], a[1], a.Option("--prefix") ?? "", a.Option("--priorities"));
                    log.Info($"  {entries.Count} file(s) listed -> {a[1]}");
                    return 0;
                }
                case "scriptlist":
                {
                    if (a.Count < 1) throw new UsageException("scriptlist needs OUT");
                    // Names from the command line come first, then those of the --from file,
                    // duplicates included. ToList makes a separate list, so adding to it leaves
                    // the positional arguments alone.
                    var names = a.Positional.Skip(1).ToList();
                    if (a.Option("--from") is { } from)
                        names.AddRange(File.ReadAllLines(from).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')));
                    ScriptBundles.WriteList(a[0], names);
                    log.Info($"  {names.Count} script bundle(s) listed -> {a[0]}");
                    return 0;
                }
                case "deps":
                    a.Expect(2);
                    DependencyTable.Write(a[0], a[1], log);
                    return 0;
                case "server-layout":
                {
                    a.Expect(2);
                    var version = a.IntOption("--version") ?? throw new UsageException("server-layout needs --version N");
                    // Passes every --lang given, in order, where Option would return just the
                    // last.
                    ServerLayout.Build(a[0], a[1], version, a.Options("--lang"), a.Option("--priorities"), log);
                    return 0;
                }
                case "encrypt":
                    a.Expect(2);
                    BundleCommands.Encrypt(a[0], a[1]);
                    return 0;
                case "dump":
                    a.Expect(1);
                    stdout.Write(BundleCommands.Dump(a[0]));
                    return 0;
                case "generate":
                    a.Expect(2);
                    // The path is made full first because a bare "generate.json" has no folder
                    // part, and the recipe's relative sources are looked up from that folder. Load
                    // has already read the file by then, so the path is no root and the folder is
                    // not null.
                    Recipe.Load(a[0]).Run(Path.GetDirectoryName(Path.GetFullPath(a[0]))!, a[1], a.Option("--bundle"), log);
                    return 0;
                case "grass-tree":
                    a.Expect(2);
                    GrassTrees.Build(a[0], a[1], a.Flag("--thin"), log);
                    return 0;
                case "build-content":
                    a.Expect(1);
                    ContentBuilder.Build(a.Option("--content") ?? "content", a[0], log);
                    return 0;
                default:
                    throw new UsageException($"unknown command '{args[0]}'");
            }
        }
        catch (UsageException ex)
        {
            stderr.WriteLine("quarn-bundle: " + ex.Message);
            stderr.WriteLine(Usage);
            return 2;
        }
        catch (ToolException ex)
        {
            stderr.WriteLine("quarn-bundle: error: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Other exception types are not caught here and leave Run with their stack trace.
            stderr.WriteLine("quarn-bundle: error: " + ex.Message);
            return 1;
        }
        finally
        {
            // The sink sits in the shared Log and holds this call's writer; left there, a second
            // Run in the same process would also send its warnings to the old one.
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// A type of its own, so that only command line mistakes print the usage text and return 2.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    /// <summary>Engine and client log lines (warnings of the loaders the tool reuses) go to standard error.</summary>
    private sealed class StderrSink(TextWriter err) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning) err.WriteLine(entry.Level.ToString().ToLowerInvariant() + ": " + entry.Message);
        }
    }

    private sealed class Args
    {
        /// <summary>
        /// One set serves all commands; an option missing here is rejected as unknown before its
        /// command runs.
        /// </summary>
        private static readonly HashSet<string> WithValue = ["--name", "--page", "--bundle", "--prefix", "--priorities", "--from", "--version", "--lang", "--content"];
        private static readonly HashSet<string> Flags = ["--thin"];
        private readonly Dictionary<string, List<string>> _options = new(StringComparer.Ordinal);
        private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

        public Args(IEnumerable<string> args)
        {
            var list = args.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (s.StartsWith("--", StringComparison.Ordinal))
                {
                    // Only the first "=" splits, so "--name=a=b" gives --name the value "a=b".
                    var eq = s.IndexOf('=');
                    var key = eq > 0 ? s[..eq] : s;
                    // A flag takes no value: "--thin=1" skips this branch and ends as an unknown
                    // option.
                    if (eq < 0 && Flags.Contains(key))
                    {
                        _flags.Add(key);
                        continue;
                    }
                    if (!WithValue.Contains(key)) throw new UsageException($"unknown option {key}");
                    // Advancing i consumes the value, which keeps it out of Positional.
                    string value = eq > 0 ? s[(eq + 1)..] : i + 1 < list.Count ? list[++i] : throw new UsageException($"option {key} needs a value");
                    // Repeats collect in order under one key, and a list is created only when a
                    // value follows, so no stored list is empty.
                    if (!_options.TryGetValue(key, out var values)) _options[key] = values = [];
                    values.Add(value);
                }
                else Positional.Add(s);
            }
        }

        public List<string> Positional { get; } = [];

        public int Count => Positional.Count;

        public string this[int i] => Positional[i];

        public void Expect(int n)
        {
            // The count must match exactly; a surplus argument is an error, not ignored.
            if (Positional.Count != n) throw new UsageException($"expected {n} argument(s), got {Positional.Count}");
        }

        public bool Flag(string key) => _flags.Contains(key);

        /// <summary>
        /// The last one wins: "--page 512 --page 2048" gives 2048.
        /// </summary>
        public string? Option(string key) => _options.TryGetValue(key, out var v) ? v[^1] : null;

        public IReadOnlyList<string> Options(string key) => _options.TryGetValue(key, out var v) ? v : [];

        public int? IntOption(string key)
        {
            var v = Option(key);
            if (v is null) return null;
            // Allows a sign but no spaces, separators or decimals: "-5" parses, "1,024" and "10.5"
            // do not. An absent option gives null, so the caller picks a default or insists on it.
            return int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"{key} needs a whole number, got '{v}'");
        }
    }
}
