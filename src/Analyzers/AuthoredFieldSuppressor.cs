using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace CrystalSquad.Analyzers;

/// <summary>
/// Hides "field is never assigned" (CS0649) for fields marked <c>[Authored]</c>, and only for them: the content
/// loader sets those from scenes, templates and records, which the compiler cannot see. Every other field that
/// is never assigned still warns.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class AuthoredFieldSuppressor : DiagnosticSuppressor
{
    const string AuthoredAttribute = "CrystalSquad.Platform.AuthoredAttribute";

    static readonly SuppressionDescriptor NeverAssigned = new(
        id: "CSQ0649",
        suppressedDiagnosticId: "CS0649",
        justification: "An [Authored] field is set by the content loader when its scene, template or record is read.");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(NeverAssigned);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (var diagnostic in context.ReportedDiagnostics)
        {
            var tree = diagnostic.Location.SourceTree;
            if (tree == null) continue;
            var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            var model = context.GetSemanticModel(tree);
            if (model.GetDeclaredSymbol(node, context.CancellationToken) is IFieldSymbol field && IsAuthored(field))
                context.ReportSuppression(Suppression.Create(NeverAssigned, diagnostic));
        }
    }

    static bool IsAuthored(IFieldSymbol field)
    {
        foreach (var a in field.GetAttributes())
            if (a.AttributeClass?.ToDisplayString() == AuthoredAttribute) return true;
        return false;
    }
}
