using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Velmora.Generators;

/// <summary>
/// Writes, for each component class, what the content loader and the cloner need of its designer fields
/// (<c>[SceneField]</c>): the list of them with how content sets each and what it must honour, the copy onto a
/// clone, and an internal accessor per private field for tests that build the component in code. Each assembly
/// also gets the list of its component classes with how to make each, registered as the assembly loads.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SceneFieldGenerator : IIncrementalGenerator
{
    internal const string ComponentName = "Velmora.Platform.Scene.Component";
    internal const string SceneFieldAttributeName = "Velmora.Platform.Scene.SceneFieldAttribute";
    private const string InRangeName = "Velmora.Platform.Content.InRangeAttribute";
    private const string NonEmptyName = "Velmora.Platform.Content.NonEmptyAttribute";
    private const string DirectionName = "Velmora.Platform.Content.DirectionAttribute";

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    private static readonly DiagnosticDescriptor NotPartial = new(
        "VEL001", "A component with designer fields is partial",
        "{0} declares designer fields, so it and every class it is nested in must be partial: the build writes the code that sets and copies them",
        "Velmora.SceneFields", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor NotSettable = new(
        "VEL002", "A designer field can be set",
        "Designer field '{0}' cannot be readonly, static or const: content and cloning set it",
        "Velmora.SceneFields", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor RequiredNullable = new(
        "VEL003", "A required designer field is non-nullable",
        "Designer field '{0}' is required, so the loader never leaves it null: declare it as {1}",
        "Velmora.SceneFields", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor OptionalNotNullable = new(
        "VEL004", "A reference content may leave out is nullable",
        "Designer field '{0}' is a reference that content may leave out or set to null: declare it as {1}?, or mark it Required = true",
        "Velmora.SceneFields", DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor NotAComponent = new(
        "VEL005", "Designer fields are on components",
        "'{0}' is a designer field of {1}, which is not a component: only components are loaded and cloned",
        "Velmora.SceneFields", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax,
                static (syntax, cancel) => Describe((ClassDeclarationSyntax)syntax.Node, syntax.SemanticModel, cancel))
            .Where(static model => model is not null)
            .Select(static (model, _) => model!);

        context.RegisterSourceOutput(classes, static (output, model) =>
        {
            foreach (var diagnostic in model.Diagnostics) output.ReportDiagnostic(diagnostic);
            if (model.FieldsSource is { } source) output.AddSource(model.HintName, source);
        });

        var kinds = classes.Where(static model => model.Registration is not null).Select(static (model, _) => model.Registration!).Collect();
        context.RegisterSourceOutput(kinds, static (output, registrations) =>
        {
            if (registrations.IsEmpty) return;
            output.AddSource("ComponentKinds.g.cs", WriteRegistry(registrations));
        });
    }

    /// <summary>What is written for one class declaration: nothing for a class that is no component, or for a second part of a partial class.</summary>
    private sealed class ClassModel(string hintName, string? fieldsSource, string? registration, ImmutableArray<Diagnostic> diagnostics)
    {
        public string HintName { get; } = hintName;

        public string? FieldsSource { get; } = fieldsSource;

        public string? Registration { get; } = registration;

        public ImmutableArray<Diagnostic> Diagnostics { get; } = diagnostics;
    }

    private static ClassModel? Describe(ClassDeclarationSyntax syntax, SemanticModel semantic, CancellationToken cancel)
    {
        if (semantic.GetDeclaredSymbol(syntax, cancel) is not INamedTypeSymbol type) return null;
        // A partial class is written once, from its first part.
        if (type.DeclaringSyntaxReferences[0].GetSyntax(cancel) != syntax) return null;
        var component = semantic.Compilation.GetTypeByMetadataName(ComponentName);
        var sceneField = semantic.Compilation.GetTypeByMetadataName(SceneFieldAttributeName);
        if (component is null || sceneField is null) return null;

        var fields = type.GetMembers().OfType<IFieldSymbol>()
            .Where(field => field.GetAttributes().Any(attribute => SymbolEqualityComparer.Default.Equals(attribute.AttributeClass, sceneField)))
            .ToList();
        bool isComponent = InheritsFrom(type, component);
        var diagnostics = ImmutableArray.CreateBuilder<Diagnostic>();
        if (!isComponent)
        {
            foreach (var field in fields) diagnostics.Add(Diagnostic.Create(NotAComponent, field.Locations[0], field.Name, type.Name));
            return diagnostics.Count == 0 ? null : new ClassModel("", null, null, diagnostics.ToImmutable());
        }

        var designerFields = new List<DesignerField>();
        foreach (var field in fields)
        {
            if (field.IsReadOnly || field.IsStatic || field.IsConst)
            {
                diagnostics.Add(Diagnostic.Create(NotSettable, field.Locations[0], field.Name));
                continue;
            }
            var designerField = new DesignerField(field, sceneField, component);
            if (designerField.NullabilityProblem() is { } problem) diagnostics.Add(Diagnostic.Create(problem, field.Locations[0], field.Name, designerField.NonNullableType));
            designerFields.Add(designerField);
        }

        string? source = null;
        if (designerFields.Count > 0)
        {
            if (FirstNotPartial(type, cancel) is { } notPartial)
                diagnostics.Add(Diagnostic.Create(NotPartial, notPartial.Locations[0], notPartial.Name));
            else
                source = WriteFields(type, designerFields, component, semantic.Compilation,
                    name => semantic.LookupNamespacesAndTypes(syntax.SpanStart, name: name).Any(symbol => symbol is INamedTypeSymbol { Arity: 0 }));
        }
        var hintName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").Replace('<', '{').Replace('>', '}') + ".SceneFields.g.cs";
        return new ClassModel(hintName, source, Registration(type, fields.Count, syntax), diagnostics.ToImmutable());
    }

    private static bool InheritsFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var current = type.BaseType; current is not null; current = current.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(current, baseType)) return true;
        }
        return false;
    }

    private static INamedTypeSymbol? FirstNotPartial(INamedTypeSymbol type, CancellationToken cancel)
    {
        for (var current = type; current is not null; current = current.ContainingType)
        {
            bool isPartial = current.DeclaringSyntaxReferences.Any(reference =>
                reference.GetSyntax(cancel) is TypeDeclarationSyntax declaration && declaration.Modifiers.Any(SyntaxKind.PartialKeyword));
            if (!isPartial) return current;
        }
        return null;
    }

    /// <summary>The line of the assembly's list for a class reachable from outside it, or null for one the list cannot name.</summary>
    private static string? Registration(INamedTypeSymbol type, int designerFieldCount, ClassDeclarationSyntax syntax)
    {
        if (type.IsGenericType || !IsNameableInAssembly(type)) return null;
        string name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        bool canMake = !type.IsAbstract && type.InstanceConstructors.Any(constructor =>
            constructor.Parameters.Length == 0 && constructor.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal);
        string create = canMake ? $"static () => new {name}()" : "null";
        bool onlyDesignerFields = HoldsOnlyDesignerFields(type, designerFieldCount, syntax);
        return $"new(typeof({name}), {create}, declaresOnlyDesignerFields: {(onlyDesignerFields ? "true" : "false")}),";
    }

    private static bool IsNameableInAssembly(INamedTypeSymbol type)
    {
        for (var current = type; current is not null; current = current.ContainingType)
        {
            if (current.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)) return false;
        }
        return true;
    }

    /// <summary>Whether every instance field the class declares, those behind its auto-properties, events and constructor parameters included, is a designer field.</summary>
    private static bool HoldsOnlyDesignerFields(INamedTypeSymbol type, int designerFieldCount, ClassDeclarationSyntax syntax)
    {
        if (syntax.ParameterList is { Parameters.Count: > 0 }) return false;
        foreach (var member in type.GetMembers())
        {
            bool holdsState = member switch
            {
                IPropertySymbol { IsStatic: false, IsAbstract: false } property => IsAutoProperty(property),
                IEventSymbol { IsStatic: false, IsAbstract: false } anEvent =>
                    anEvent.DeclaringSyntaxReferences.Any(reference => reference.GetSyntax() is VariableDeclaratorSyntax),
                _ => false,
            };
            if (holdsState) return false;
        }
        int instanceFields = type.GetMembers().OfType<IFieldSymbol>().Count(field => !field.IsStatic && !field.IsConst && !field.IsImplicitlyDeclared);
        return instanceFields == designerFieldCount;
    }

    private static bool IsAutoProperty(IPropertySymbol property) => property.DeclaringSyntaxReferences.Any(reference =>
        reference.GetSyntax() is PropertyDeclarationSyntax { AccessorList: { } accessors }
        && accessors.Accessors.All(accessor => accessor.Body is null && accessor.ExpressionBody is null));

    private static string WriteRegistry(ImmutableArray<string> registrations)
    {
        var text = new StringBuilder();
        text.AppendLine("// <auto-generated/>");
        text.AppendLine("// Every component class of this assembly that code outside it can name, written by Velmora.Generators:");
        text.AppendLine("// how cloning and content make one without reflection, and whether it keeps more than designer fields.");
        text.AppendLine("#nullable enable");
        text.AppendLine();
        text.AppendLine("file static class ComponentKindsOfThisAssembly");
        text.AppendLine("{");
        text.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        text.AppendLine("    internal static void Register() => global::Velmora.Platform.Scene.ComponentKind.Register(");
        text.AppendLine("    [");
        foreach (var registration in registrations.OrderBy(line => line, StringComparer.Ordinal)) text.Append("        ").AppendLine(registration);
        text.AppendLine("    ]);");
        text.AppendLine("}");
        return text.ToString();
    }

    private static string WriteFields(INamedTypeSymbol type, List<DesignerField> fields, INamedTypeSymbol component, Compilation compilation, Func<string, bool> namesAType)
    {
        // An override of a protected internal member is protected internal only where the platform's internals are seen.
        string access = component.ContainingAssembly.GivesAccessTo(compilation.Assembly) ? "protected internal" : "protected";
        string self = type.Name;
        string list = $"SceneFieldsOf{self}";
        var text = new StringBuilder();
        text.AppendLine("// <auto-generated/>");
        text.AppendLine($"// The designer fields of {self}, written by Velmora.Generators from its [SceneField]s.");
        text.AppendLine("#nullable enable");
        text.AppendLine();
        if (!type.ContainingNamespace.IsGlobalNamespace) text.AppendLine($"namespace {type.ContainingNamespace.ToDisplayString()};").AppendLine();

        var containers = new Stack<INamedTypeSymbol>();
        for (var outer = type.ContainingType; outer is not null; outer = outer.ContainingType) containers.Push(outer);
        string indent = "";
        foreach (var outer in containers)
        {
            text.AppendLine($"{indent}partial {Keyword(outer)} {outer.Name}");
            text.AppendLine($"{indent}{{");
            indent += "    ";
        }

        text.AppendLine($"{indent}partial class {self}");
        text.AppendLine($"{indent}{{");
        string body = indent + "    ";
        text.AppendLine($"{body}private static readonly global::Velmora.Platform.Scene.SceneField[] {list} =");
        text.AppendLine($"{body}[");
        foreach (var field in fields)
        {
            text.AppendLine($"{body}    new(\"{field.Name}\",");
            string read = field.ReadExpression("value");
            // A field content cannot give (one only cloning sets) refuses any value.
            string set = read.StartsWith("throw", StringComparison.Ordinal) ? read : $"(({self})component).{field.Name} = {read}";
            text.AppendLine($"{body}        static (component, value) => {set},");
            text.AppendLine($"{body}        static component => (({self})component).{field.Name}){field.Rules()},");
        }
        text.AppendLine($"{body}];");
        text.AppendLine();
        text.AppendLine($"{body}{access} override void ListSceneFields(global::System.Collections.Generic.List<global::Velmora.Platform.Scene.SceneField> fields)");
        text.AppendLine($"{body}{{");
        text.AppendLine($"{body}    fields.AddRange({list});");
        text.AppendLine($"{body}    base.ListSceneFields(fields);");
        text.AppendLine($"{body}}}");
        text.AppendLine();
        text.AppendLine($"{body}{access} override void CopySceneFields(global::Velmora.Platform.Scene.Component copy, global::Velmora.Platform.Scene.CloneMap map)");
        text.AppendLine($"{body}{{");
        text.AppendLine($"{body}    base.CopySceneFields(copy, map);");
        text.AppendLine($"{body}    var target = ({self})copy;");
        foreach (var field in fields) text.AppendLine($"{body}    target.{field.Name} = {field.CopyExpression("map")};");
        text.AppendLine($"{body}}}");

        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            if (field.AccessorName(type, taken, namesAType) is not { } accessor) continue;
            text.AppendLine();
            text.AppendLine($"{body}/// <summary>The designer field <c>{field.Name}</c>, for code that builds the component without content.</summary>");
            text.AppendLine($"{body}internal {field.TypeName} {accessor} {{ get => {field.Name}; set => {field.Name} = value; }}");
        }
        text.AppendLine($"{indent}}}");
        while (indent.Length > 0)
        {
            indent = indent.Substring(4);
            text.AppendLine($"{indent}}}");
        }
        return text.ToString();
    }

    private static string Keyword(INamedTypeSymbol type) => type.TypeKind switch
    {
        TypeKind.Struct => type.IsRecord ? "record struct" : "struct",
        TypeKind.Interface => "interface",
        _ => type.IsRecord ? "record" : "class",
    };

    /// <summary>One designer field and how the generated code reads it from content and copies it.</summary>
    private sealed class DesignerField
    {
        private readonly IFieldSymbol _field;
        private readonly INamedTypeSymbol _component;
        private readonly bool _required;
        private readonly (double Minimum, double Maximum)? _range;
        private readonly bool _nonEmpty;
        private readonly bool _direction;

        public DesignerField(IFieldSymbol field, INamedTypeSymbol sceneField, INamedTypeSymbol component)
        {
            _field = field;
            _component = component;
            foreach (var attribute in field.GetAttributes())
            {
                string? name = attribute.AttributeClass?.ToDisplayString();
                if (SymbolEqualityComparer.Default.Equals(attribute.AttributeClass, sceneField))
                {
                    _required = attribute.NamedArguments.Any(argument => argument.Key == "Required" && argument.Value.Value is true);
                }
                else if (name == InRangeName && attribute.ConstructorArguments.Length == 2
                    && attribute.ConstructorArguments[0].Value is double minimum && attribute.ConstructorArguments[1].Value is double maximum)
                {
                    _range = (minimum, maximum);
                }
                else if (name == NonEmptyName)
                {
                    _nonEmpty = true;
                }
                else if (name == DirectionName)
                {
                    _direction = true;
                }
            }
        }

        public string Name => _field.Name;

        public string TypeName => _field.Type.ToDisplayString(TypeFormat);

        public string NonNullableType => _field.Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);

        public DiagnosticDescriptor? NullabilityProblem()
        {
            if (!_field.Type.IsReferenceType) return null;
            bool nullable = _field.NullableAnnotation == NullableAnnotation.Annotated;
            if (_required && nullable) return RequiredNullable;
            if (!_required && !nullable && IsSceneReference(_field.Type) && _field.NullableAnnotation == NullableAnnotation.NotAnnotated) return OptionalNotNullable;
            return null;
        }

        /// <summary>What the loader checks beside the value's type, as the object initialiser of its <c>SceneField</c>.</summary>
        public string Rules()
        {
            var rules = new List<string>();
            if (_required) rules.Add("Required = true");
            if (_range is var (minimum, maximum)) rules.Add($"Range = new({Number(minimum)}, {Number(maximum)})");
            if (_nonEmpty) rules.Add("NonEmpty = true");
            if (_direction) rules.Add("Direction = true");
            return rules.Count == 0 ? "" : " { " + string.Join(", ", rules) + " }";
        }

        public string ReadExpression(string value) => Read(_field.Type, value);

        public string CopyExpression(string map)
        {
            var type = _field.Type;
            if (type.IsValueType || type.SpecialType == SpecialType.System_String) return Name;
            if (type is IArrayTypeSymbol { Rank: 1 } || IsList(type)) return $"{map}.Copy({Name})";
            return $"{map}.Remap({Name})";
        }

        /// <summary>
        /// The accessor's name, the field's without its underscore and capitalised; none for a public field, or when the
        /// class or a base already has a member of that name (a hand-written accessor serves then), or when the name is
        /// a type the class's code may use, other than the field's own (a member of that name would hide it there;
        /// a generic type's name stays visible beside it).
        /// </summary>
        public string? AccessorName(INamedTypeSymbol owner, HashSet<string> taken, Func<string, bool> namesAType)
        {
            if (_field.DeclaredAccessibility == Accessibility.Public) return null;
            string bare = Name.TrimStart('_');
            if (bare.Length == 0) return null;
            string name = char.ToUpperInvariant(bare[0]) + bare.Substring(1);
            if (name == owner.Name || !taken.Add(name)) return null;
            if (name != _field.Type.Name && namesAType(name)) return null;
            for (var current = owner; current is not null; current = current.BaseType)
            {
                if (!current.GetMembers(name).IsEmpty || !current.GetTypeMembers(name).IsEmpty) return null;
            }
            return name;
        }

        private string Read(ITypeSymbol type, string value)
        {
            switch (type.SpecialType)
            {
                case SpecialType.System_Int32: return $"{value}.ReadInt()";
                case SpecialType.System_Single: return $"{value}.ReadFloat()";
                case SpecialType.System_Double: return $"{value}.ReadDouble()";
                case SpecialType.System_Boolean: return $"{value}.ReadBool()";
                case SpecialType.System_String: return $"{value}.ReadString()";
            }
            string name = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            if (type.TypeKind == TypeKind.Enum) return $"{value}.ReadEnum<{name}>()";
            switch (name)
            {
                case "global::System.Numerics.Vector2": return $"{value}.ReadVector2()";
                case "global::System.Numerics.Vector3": return $"{value}.ReadVector3()";
                case "global::System.Numerics.Quaternion": return $"{value}.ReadRotation()";
                case "global::Velmora.Platform.Rendering.Color": return $"{value}.ReadColor()";
            }
            if (type is IArrayTypeSymbol { Rank: 1 } array && IsReadable(array.ElementType))
                return $"{value}.ReadArray(static item => {Read(array.ElementType, "item")})";
            if (IsList(type) && ((INamedTypeSymbol)type).TypeArguments[0] is var item && IsReadable(item))
                return $"{value}.ReadList(static item => {Read(item, "item")})";
            if (IsSceneReference(type))
            {
                // A reference declared non-nullable (a required field, an item of a list of them) refuses null.
                return type.NullableAnnotation == NullableAnnotation.NotAnnotated ? $"{value}.ReadRequiredReference<{name}>()" : $"{value}.ReadReference<{name}>()";
            }
            return $"throw {value}.CannotSet(\"{type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat)}\")";
        }

        private bool IsReadable(ITypeSymbol type) => !Read(type, "item").StartsWith("throw", StringComparison.Ordinal)
            && type is not IArrayTypeSymbol && !IsList(type);

        private static bool IsList(ITypeSymbol type) =>
            type is INamedTypeSymbol { IsGenericType: true } named && named.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>";

        private bool IsSceneReference(ITypeSymbol type)
        {
            string name = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            return name is "global::Velmora.Platform.Scene.GameObject" or "global::Velmora.Platform.Scene.Transform"
                || type.TypeKind == TypeKind.Interface
                || (type is INamedTypeSymbol named && (SymbolEqualityComparer.Default.Equals(named, _component) || InheritsFrom(named, _component)));
        }

        private static string Number(double number) => double.IsPositiveInfinity(number) ? "double.PositiveInfinity"
            : double.IsNegativeInfinity(number) ? "double.NegativeInfinity"
            : number.ToString("R", CultureInfo.InvariantCulture);
    }
}
