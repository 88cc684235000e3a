/*
 * Runs the scene field generator and its suppressor in memory over small pieces of source, with no
 * project or build. One path, through Compile, adds the generated code to the compilation and
 * gives the diagnostics that remain; the other, through Generate, gives the generated text itself.
 * Both start from the same compilation and driver helpers, so they see the same references and
 * language version.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Velmora.Generators;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Generators;

public sealed class SceneFieldGeneratorTests
{
    /// <summary>
    /// Stands before each piece of source, which can then name Component, SceneField and the rest
    /// without a namespace.
    /// </summary>
    private const string Usings = "using Velmora.Platform.Scene; using Velmora.Platform.Content;\n";

    /// <summary>
    /// The cases in order: a class that is not partial, or sits in one that is not, gives VEL001; a
    /// readonly field VEL002; a required field declared nullable VEL003; an optional reference
    /// declared non-nullable VEL004, even with null! as its value; a class that is no Component
    /// VEL005. The cases with null must come through with none of these and no CS8618.
    /// </summary>
    [Theory]
    // The build writes the code that sets and copies the fields into the class itself.
    [InlineData("public sealed class Crate : Component { [SceneField] private int _count; }", "VEL001")]
    [InlineData("public static class Outer { public sealed partial class Crate : Component { [SceneField] private int _count; } }", "VEL001")]
    [InlineData("public sealed partial class Crate : Component { [SceneField] private readonly int _count; }", "VEL002")]
    [InlineData("public sealed partial class Crate : Component { [SceneField(Required = true)] private GameObject? _lid; }", "VEL003")]
    [InlineData("public sealed partial class Crate : Component { [SceneField(Required = true)] private string? _label; }", "VEL003")]
    [InlineData("public sealed partial class Crate : Component { [SceneField] private Transform _lid = null!; }", "VEL004")]
    [InlineData("public sealed class Crate { [SceneField] public int Count; }", "VEL005")]
    // Required and non-nullable without a value in the constructor: content sets it, so no warning.
    [InlineData("public sealed partial class Crate : Component { [SceneField(Required = true)] private GameObject _lid; public GameObject Lid => _lid; }", null)]
    [InlineData("public sealed partial class Crate : Component { public Crate(string name) => Name = name; public Crate() : this(\"crate\") { } public string Name { get; } [SceneField(Required = true)] private Transform _lid; public Transform Lid => _lid; }", null)]
    [InlineData("public sealed partial class Crate : Component { [SceneField, InRange(0, 1)] private float[] _weights = []; [SceneField] private System.Collections.Generic.List<Transform> _route = new(); [SceneField] private Crate? _next; }", null)]
    public void DesignerFieldsThatContentCannotSetSoundlyStopTheBuild(string code, string? expected)
    {
        var diagnostics = Compile(Usings + code);

        // Only the generator's own errors and the nullable warning its suppressor answers; an unused field's warning is beside the point.
        var found = diagnostics.Select(diagnostic => diagnostic.Id).Where(id => id.StartsWith("VEL", StringComparison.Ordinal) || id == "CS8618").Distinct();
        // The whole list is compared, so a second, unexpected id fails the case as surely as a
        // missing one. Distinct lets one id be reported at several places.
        Assert.Equal(expected is null ? [] : [expected], found);
    }

    [Fact]
    public void AnAccessorIsWrittenPerPrivateFieldUnlessItsNameIsTakenOrWouldHideAType()
    {
        // Weight is taken by a property and Name by a nested class, so neither gets an accessor.
        // Shown is public and needs none.
        var generated = Generate(Usings + """
            public sealed class Marker : Component;
            public sealed partial class Crate : Component
            {
                [SceneField] private int _count;
                [SceneField] private float _weight;
                [SceneField] private Marker? _marker;
                [SceneField] private string _name = "";
                [SceneField] public int Shown;
                public float Weight => _weight;
                private static class Name { }
            }
            """);

        Assert.Contains("internal int Count { get => _count; set => _count = value; }", generated);
        // A property named as its type still lets the class name the type.
        Assert.Contains("internal global::Marker? Marker { get => _marker; set => _marker = value; }", generated);
        // The space before and the brace after pin the match to a property's declaration, so the
        // name may still appear elsewhere in the generated text.
        Assert.DoesNotContain(" Weight {", generated);
        Assert.DoesNotContain(" Name {", generated);
        Assert.DoesNotContain(" Shown {", generated);
    }

    /// <summary>
    /// Shared by the parsed source and the driver, because a compilation refuses syntax trees of
    /// differing language versions and the generated trees are parsed with the driver's options.
    /// </summary>
    private static readonly CSharpParseOptions ParseOptions = new(LanguageVersion.Preview);

    /// <summary>
    /// The runtime lists its own assemblies in TRUSTED_PLATFORM_ASSEMBLIES, joined by the path
    /// separator; they serve as the references. A library needs no Main, and nullable checking must
    /// be on or CS8618 would never arise for the suppressor to answer.
    /// </summary>
    private static CSharpCompilation Compilation(string code) => CSharpCompilation.Create("Components",
        [CSharpSyntaxTree.ParseText(code, ParseOptions)],
        [.. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(path => MetadataReference.CreateFromFile(path)),
            MetadataReference.CreateFromFile(typeof(Component).Assembly.Location)],
        new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

    /// <summary>The errors and warnings left once the generator has run and the suppressor has had its say.</summary>
    private static ImmutableArray<Diagnostic> Compile(string code)
    {
        Driver().RunGeneratorsAndUpdateCompilation(Compilation(code), out var compilation, out var generatorDiagnostics);
        // A suppressor acts only when the diagnostics are asked for through WithAnalyzers. The
        // plain compilation would still report CS8618 for a required field.
        var analysed = compilation.WithAnalyzers([new RequiredFieldSuppressor()]).GetAllDiagnosticsAsync().GetAwaiter().GetResult();
        // The generator's own diagnostics are handed out apart from the compilation's, so the two
        // lists are joined here. Information and hidden messages are dropped.
        return [.. generatorDiagnostics.Concat(analysed).Where(diagnostic => diagnostic.Severity >= DiagnosticSeverity.Warning && !diagnostic.IsSuppressed)];
    }

    private static CSharpGeneratorDriver Driver() => CSharpGeneratorDriver.Create([new SceneFieldGenerator().AsSourceGenerator()], parseOptions: ParseOptions);

    private static string Generate(string code)
    {
        var result = Driver().RunGenerators(Compilation(code)).GetRunResult();
        // Only the generated trees are joined, so text from the input source cannot satisfy or
        // break an assertion.
        return string.Join("\n", result.GeneratedTrees.Select(tree => tree.ToString()));
    }
}
