/*
 * Reports an error where an is-expression tests an engine object against null by pattern.
 * Initialize looks up the engine's base type and the skipped folders once per compilation and
 * hands both to Analyze, which runs for each is-pattern expression. Analyze asks TestsReference
 * about the pattern, IsEngineObject about the operand's type and IsSkipped about the file, and
 * reports when the first two hold and the third does not.
 */
using System;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Sandwing.Analyzers;

/// <summary>
/// A destroyed engine object compares equal to null through its operator, but a null pattern looks
/// at the raw reference only, so a pattern test of an engine object silently treats a destroyed one
/// as present. Only one of the two meanings can be intended at each site; this makes it spelled out.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class NullTestAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "SW0001";
    private const string EngineObject = "Sandwing.Platform.EngineObject";

    /// <summary>MSBuild property: project-relative folders, comma-separated ("Physics/,Networking/"), the rule leaves alone for now.</summary>
    internal const string SkipProperty = "build_property.SandwingNullRuleSkip";
    internal const string ProjectDirProperty = "build_property.MSBuildProjectDirectory";

    internal static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Engine object tested with a null pattern",
        "'{0}' is an engine object: a pattern sees only the raw reference and misses a destroyed one; use == null / != null (destroyed counts as missing) or ReferenceEquals(x, null) where the raw reference is meant",
        "Correctness",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Analyze may now run on several threads at once, so it must keep no mutable state; the
        // symbol and folder list it is given are not changed after this setup.
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObject);
            // A compilation that doesn't know the engine type has nothing to report, so no syntax
            // action is registered for it.
            if (engineObject is null) return;
            var skip = SkippedFolders(start.Options.AnalyzerConfigOptionsProvider.GlobalOptions);
            // This node kind covers "x is null" and the like; case labels and switch expression
            // arms are other kinds and are not looked at.
            start.RegisterSyntaxNodeAction(c => Analyze(c, engineObject, skip), SyntaxKind.IsPatternExpression);
        });
    }

    private static readonly char[] ListSeparators = [';', ','];

    private static (string dir, string[] folders) SkippedFolders(AnalyzerConfigOptions options)
    {
        options.TryGetValue(SkipProperty, out var list);
        options.TryGetValue(ProjectDirProperty, out var dir);
        var folders = (list ?? "").Split(ListSeparators, StringSplitOptions.RemoveEmptyEntries);
        // " Physics\ " becomes "Physics/". The closing slash keeps that entry from also matching
        // "PhysicsTests/A.cs".
        for (int i = 0; i < folders.Length; i++) folders[i] = Normalize(folders[i].Trim()).TrimEnd('/') + "/";
        // A missing project directory comes out as "/", which IsSkipped recognises by its length
        // of 1 and doesn't strip.
        return (Normalize(dir ?? "").TrimEnd('/') + "/", folders);
    }

    private static string Normalize(string path) => path.Replace('\\', '/');

    private static bool IsSkipped(string filePath, (string dir, string[] folders) skip)
    {
        if (skip.folders.Length == 0) return false;
        var path = Normalize(filePath);
        // With the project in "C:/src/Game/", the file "C:/src/Game/Physics/Body.cs" becomes
        // "Physics/Body.cs" and can match an entry. A file outside the project keeps its full
        // path.
        if (skip.dir.Length > 1 && path.StartsWith(skip.dir, StringComparison.OrdinalIgnoreCase)) path = path.Substring(skip.dir.Length);
        foreach (var f in skip.folders)
            if (path.StartsWith(f, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static void Analyze(SyntaxNodeAnalysisContext c, INamedTypeSymbol engineObject, (string dir, string[] folders) skip)
    {
        var node = (IsPatternExpressionSyntax)c.Node;
        // Goes by syntax first, which spares the costlier type lookup for other patterns. "x is
        // not null" and "x is { }" count; "x is { Name: null }" does not, because its null belongs
        // to the property.
        if (!TestsReference(node.Pattern)) return;
        // This is the static type: an engine object held in a variable of type object is not
        // reported.
        var type = c.SemanticModel.GetTypeInfo(node.Expression, c.CancellationToken).Type;
        if (type is null || !IsEngineObject(type, engineObject)) return;
        if (IsSkipped(node.SyntaxTree.FilePath, skip)) return;
        c.ReportDiagnostic(Diagnostic.Create(Rule, node.GetLocation(), node.Expression.ToString()));
    }

    /// <summary>Whether the pattern, through not/and/or and parentheses, tests the reference against null.</summary>
    private static bool TestsReference(PatternSyntax p) => p switch
    {
        ConstantPatternSyntax k => k.Expression.IsKind(SyntaxKind.NullLiteralExpression),
        UnaryPatternSyntax u => TestsReference(u.Pattern),
        BinaryPatternSyntax b => TestsReference(b.Left) || TestsReference(b.Right),
        ParenthesizedPatternSyntax q => TestsReference(q.Pattern),
        RecursivePatternSyntax r => r.Type is null && r.PositionalPatternClause is null
            && r.PropertyPatternClause is { Subpatterns.Count: 0 },
        _ => false,
    };

    private static bool IsEngineObject(ITypeSymbol type, INamedTypeSymbol engineObject)
    {
        // A type parameter has no base types to climb, so its constraints are searched instead,
        // through further parameters if need be: with "where T : U" and "where U : EngineObject",
        // T counts.
        if (type is ITypeParameterSymbol tp)
        {
            foreach (var t in tp.ConstraintTypes)
                if (IsEngineObject(t, engineObject)) return true;
            return false;
        }
        // Starts at the type itself, so the engine's base class counts as well as what derives
        // from it.
        for (var t = type; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, engineObject)) return true;
        return false;
    }
}
