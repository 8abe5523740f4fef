/*
 * Runs the null test analyzer over small in-memory compilations and checks which expressions it
 * reports. A theory row supplies an expression, or a file path with a skip list; Run compiles it
 * beside a stub of the engine's base class, insists that the result has no compile errors, and
 * returns the analyzer's diagnostics. The skip list and project folder reach the analyzer through
 * a fake options provider keyed by the analyzer's own property names, so no project file is
 * involved.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Sandwing.Analyzers.Tests;

public class NullTestAnalyzerTests
{
    // Just enough of the engine's object base for the rule to recognise it.
    private const string Engine = """
        namespace Sandwing.Platform
        {
            public abstract class EngineObject
            {
                public static bool operator ==(EngineObject? a, EngineObject? b) => ReferenceEquals(a, b);
                public static bool operator !=(EngineObject? a, EngineObject? b) => !ReferenceEquals(a, b);
                public override bool Equals(object? o) => ReferenceEquals(this, o);
                public override int GetHashCode() => 0;
            }
            public class Part : EngineObject { public string? name; }
        }
        """;

    [Theory]
    [InlineData("p is null", true)]
    [InlineData("p is not null", true)]
    [InlineData("p is { }", true)]
    [InlineData("p is { } q && q.name != null", true)]
    [InlineData("p is null || p.name == null", true)]
    [InlineData("g is null", true)]
    [InlineData("p == null", false)]
    [InlineData("p != null", false)]
    [InlineData("ReferenceEquals(p, null)", false)]
    [InlineData("p is { name: null }", false)]
    [InlineData("p is Part", false)]
    [InlineData("s is null", false)]
    [InlineData("o is null", false)]
    public void A_null_pattern_on_an_engine_object_is_an_error(string test, bool flagged)
    {
        // The doubled dollar sign makes {{test}} the hole, so the single braces of the C# text
        // stay literal. T is constrained to Part, which makes g an engine object too, while s and
        // o are a string and a plain object whose null patterns must go unreported.
        var source = $$"""
            using Sandwing.Platform;
            class Use
            {
                bool Check<T>(Part? p, T? g, string? s, object? o) where T : Part => {{test}};
            }
            """;
        var found = Run(("Game/Use.cs", source));
        // The count is exact, so a double report fails as well. For example, p is null || p.name
        // == null must count once, for its first half, since the second half uses ==.
        Assert.Equal(flagged ? 1 : 0, found.Length);
        if (flagged)
        {
            Assert.Equal(DiagnosticSeverity.Error, found[0].Severity);
            Assert.Contains("== null", found[0].GetMessage());
            Assert.Contains("ReferenceEquals", found[0].GetMessage());
        }
    }

    [Theory]
    [InlineData("", "Physics/Body.cs", true)]
    [InlineData("Physics/,Networking/", "Physics/Body.cs", false)]
    [InlineData("Physics/,Networking/", "Networking/Sub/Link.cs", false)]
    [InlineData("Physics/,Networking/", "UI/Button.cs", true)]
    [InlineData("Physics/", "Game/Physics/Plane.cs", true)]
    public void Folders_listed_to_skip_are_left_alone_and_no_others(string skip, string file, bool flagged)
    {
        // The source is the same in every row, so the path and the skip list alone decide the
        // result. Skipping Physics/ spares Physics/Body.cs but not Game/Physics/Plane.cs: an entry
        // counts from the project folder, not from anywhere in the path.
        const string source = "using Sandwing.Platform; class Use { bool Check(Part? p) => p is null; }";
        var found = Run((file, source), skip);
        Assert.Equal(flagged ? 1 : 0, found.Length);
    }

    private const string ProjectDir = "/src/Proj";

    private static ImmutableArray<Diagnostic> Run((string file, string text) use, string skip = "")
    {
        var trees = new[]
        {
            CSharpSyntaxTree.ParseText(Engine, path: ProjectDir + "/Core/EngineObject.cs"),
            CSharpSyntaxTree.ParseText(use.text, path: ProjectDir + "/" + use.file),
        };
        // The runtime lists the paths of its own assemblies here, joined by the platform's path
        // separator. Referencing them lets the probe resolve object and string.
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Probe", trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A probe that does not compile could yield no diagnostics for the wrong reason, and the
        // rows that expect none would then pass.
        var broken = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        Assert.True(broken.Length == 0, string.Join("\n", broken.Select(d => d.ToString())));
        var options = new AnalyzerOptions([], new OptionsProvider(new Dictionary<string, string>
        {
            [NullTestAnalyzer.SkipProperty] = skip,
            [NullTestAnalyzer.ProjectDirProperty] = ProjectDir,
        }));
        return compilation.WithAnalyzers([new NullTestAnalyzer()], options)
            .GetAnalyzerDiagnosticsAsync().GetAwaiter().GetResult();
    }

    private sealed class OptionsProvider(Dictionary<string, string> values) : AnalyzerConfigOptionsProvider
    {
        /// <summary>
        /// One object answers global, per-tree and per-file lookups, so the analyzer sees the same
        /// values whichever way it asks.
        /// </summary>
        private readonly Options _options = new(values);
        public override AnalyzerConfigOptions GlobalOptions => _options;
        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => _options;
        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => _options;
    }

    private sealed class Options(Dictionary<string, string> values) : AnalyzerConfigOptions
    {
        public override bool TryGetValue(string key, out string value) => values.TryGetValue(key, out value!);
    }
}
