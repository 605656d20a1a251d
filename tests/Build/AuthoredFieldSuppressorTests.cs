/*
 * Compiles a small sample class in memory with the suppressor attached, and checks which "never
 * assigned" warnings (CS0649) it hides. NeverAssigned builds the compilation, runs compiler and
 * analyzer together, and returns those warnings with the hidden ones included. The test then reads
 * the suppressed flag of each field's warning, so a field counts as hidden only if its warning was
 * raised first.
 */
using System.Collections.Immutable;
using CrystalSquad.Analyzers;
using CrystalSquad.Platform;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Xunit;

namespace CrystalSquad.Tests.Build;

public class AuthoredFieldSuppressorTests
{
    const string Source = """
        using CrystalSquad.Platform;
        namespace Sample;
        public sealed class Holder : Component
        {
            [Authored] string? _fromContent;
            [Authored] int _fromContentToo;
            string? _forgotten;
            public string Read() => _fromContent + _forgotten + _fromContentToo;
        }
        """;

    static async Task<IReadOnlyList<Diagnostic>> NeverAssigned(string source)
    {
        var trusted = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        // The runtime's own System assemblies give the sample its basic types; the assembly of
        // Component adds the base class and the attribute it uses.
        var refs = trusted.Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) == "netstandard.dll")
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location));
        var compilation = CSharpCompilation.Create("Sample", new[] { CSharpSyntaxTree.ParseText(source) }, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Suppressed diagnostics are dropped from the results unless asked for; without the last
        // flag the test would find one warning instead of three.
        var analysed = compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new AuthoredFieldSuppressor()),
            new CompilationWithAnalyzersOptions(new AnalyzerOptions(ImmutableArray<AdditionalText>.Empty), null, concurrentAnalysis: false, logAnalyzerExecutionTime: false, reportSuppressedDiagnostics: true));
        var all = await analysed.GetAllDiagnosticsAsync();
        // A sample that does not bind would make its warnings meaningless, so errors stop the test
        // first.
        Assert.DoesNotContain(all, d => d.Severity == DiagnosticSeverity.Error);
        return all.Where(d => d.Id == "CS0649").ToList();
    }

    [Fact]
    public async Task Only_fields_the_content_loader_fills_may_stay_unassigned()
    {
        var found = await NeverAssigned(Source);
        Assert.Equal(3, found.Count);
        // The closing quote ends the field name, so "_fromContent" does not also match
        // "_fromContentToo", which would make Single throw.
        bool Hidden(string field) => found.Single(d => d.GetMessage().Contains("Holder." + field + "'")).IsSuppressed;
        Assert.True(Hidden("_fromContent"));
        Assert.True(Hidden("_fromContentToo"));
        // A plain field nobody sets is a real fault and still fails the build.
        Assert.False(Hidden("_forgotten"));
    }
}
