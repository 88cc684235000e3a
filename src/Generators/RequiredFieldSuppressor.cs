using System.Collections.Immutable;
using System.Globalization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Velmora.Generators;

/// <summary>
/// A required designer field is declared non-nullable and left unset by the constructor: content always gives it a
/// value (the loader refuses content without one), so the compiler's warning that it may stay null is not for it.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class RequiredFieldSuppressor : DiagnosticSuppressor
{
    private static readonly SuppressionDescriptor SetByContent = new(
        "VELSP001", "CS8618", "A required designer field is always set by content before the component runs.");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(SetByContent);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (var diagnostic in context.ReportedDiagnostics)
        {
            var tree = diagnostic.Location.SourceTree;
            if (tree is null) continue;
            var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            var field = context.GetSemanticModel(tree).GetDeclaredSymbol(node, context.CancellationToken) switch
            {
                IFieldSymbol declared => declared,
                // A class with constructors is warned at each of them, with the field's name in the message.
                IMethodSymbol { MethodKind: MethodKind.Constructor } constructor => constructor.ContainingType.GetMembers().OfType<IFieldSymbol>()
                    .FirstOrDefault(candidate => diagnostic.GetMessage(CultureInfo.InvariantCulture).Contains($"'{candidate.Name}'")),
                _ => null,
            };
            if (field is not null && IsRequiredDesignerField(field)) context.ReportSuppression(Suppression.Create(SetByContent, diagnostic));
        }
    }

    private static bool IsRequiredDesignerField(IFieldSymbol field) => field.GetAttributes().Any(attribute =>
        attribute.AttributeClass?.ToDisplayString() == SceneFieldGenerator.SceneFieldAttributeName
        && attribute.NamedArguments.Any(argument => argument.Key == "Required" && argument.Value.Value is true));
}
