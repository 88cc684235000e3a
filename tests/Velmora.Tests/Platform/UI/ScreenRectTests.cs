/*
 * Checks how a ScreenRect turns anchors, pivot, position, size and scale into a rectangle in
 * screen pixels. The layout theory builds a chain of nested boxes under a canvas, each the parent
 * of the next, and compares only the innermost one. The other tests cover which edges belong to a
 * rectangle and how box vectors are read from JSON content into a world.
 */
using System.Numerics;
using Velmora.Platform.Content;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

public sealed class ScreenRectTests : IDisposable
{
    /// <summary>
    /// One level of a chain. A null leaves the component's or transform's own value in place, so a
    /// case that names only a size also tests the defaults.
    /// </summary>
    public sealed record Box(Vector2 Size, Vector2? AnchorMin = null, Vector2? AnchorMax = null, Vector2? Pivot = null,
        Vector2 Position = default, Vector2? Scale = null);

    private readonly World _world = new() { Ui = { ReferenceSize = UiFixture.ReferenceSize } };

    public void Dispose() => _world.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Sizes scale by the smaller of the width and height ratios to 1280 by 720: a 960 by 720
    /// screen gives 0.75, so 400 by 100 becomes 300 by 75, while 1920 by 720 stays at 1. Size is
    /// added to the span between the anchors, so -40 on a full stretch gives 1240. In the scaled
    /// parent case, 400 units at half scale about (640, 360) end at (740, 460), and the child's 50
    /// pixels reach back from there to (690, 410).
    /// </summary>
    public static TheoryData<string, int, int, Box[], ScreenRectangle> Layouts => new()
    {
        { "centred by default", 1280, 720, [new(V(100, 50))], new(590, 335, 100, 50) },
        { "anchors stretch, size insets", 1280, 720, [new(V(-40, -20), AnchorMin: V(0, 0), AnchorMax: V(1, 1))], new(20, 10, 1240, 700) },
        { "pivot at a corner, moved from the anchor", 1280, 720,
            [new(V(100, 50), AnchorMin: V(1, 0), AnchorMax: V(1, 0), Pivot: V(1, 0), Position: V(-10, 20))], new(1170, 20, 100, 50) },
        { "nested in the parent's box", 1280, 720,
            [new(V(400, 200), AnchorMin: V(0, 0), AnchorMax: V(0, 0), Pivot: V(0, 0), Position: V(100, 100)),
             new(V(50, 50), AnchorMin: V(1, 1), AnchorMax: V(1, 1), Pivot: V(1, 1))], new(450, 250, 50, 50) },
        { "own scale about the pivot, like a progress bar", 1280, 720,
            [new(V(400, 20), AnchorMin: V(0, 0.5f), AnchorMax: V(0, 0.5f), Pivot: V(0, 0.5f), Position: V(100, 0), Scale: V(0.25f, 1))],
            new(100, 350, 100, 20) },
        { "a scaled parent shrinks the child about the parent's pivot", 1280, 720,
            [new(V(400, 400), Scale: V(0.5f, 0.5f)), new(V(100, 100), AnchorMin: V(1, 1), AnchorMax: V(1, 1), Pivot: V(1, 1))],
            new(690, 410, 50, 50) },
        // The child's own scale keeps its pivot in place in the parent's scaled space, not on the screen.
        { "a scaled box inside a scaled box", 1280, 720,
            [new(V(400, 400), Scale: V(0.5f, 0.5f)), new(V(200, 200), AnchorMin: V(1, 1), AnchorMax: V(1, 1), Pivot: V(1, 1), Scale: V(0.5f, 0.5f))],
            new(690, 410, 50, 50) },
        { "a taller screen scales reference pixels", 2560, 1440,
            [new(V(100, 50), AnchorMin: V(1, 0), AnchorMax: V(1, 0), Pivot: V(1, 0), Position: V(-10, 20))], new(2340, 40, 200, 100) },
        { "a wider screen keeps sizes", 1920, 720, [new(V(100, 50))], new(910, 335, 100, 50) },
        { "a narrower screen scales by its width, so corner boxes stay clear of the centre", 960, 720,
            [new(V(400, 100), AnchorMin: V(0, 0), AnchorMax: V(0, 0), Pivot: V(0, 0), Position: V(40, 40))], new(30, 30, 300, 75) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Box_is_laid_out_in_its_parent(string layout, int screenWidth, int screenHeight, Box[] chain, ScreenRectangle expected)
    {
        _world.ScreenWidth = screenWidth;
        _world.ScreenHeight = screenHeight;
        // The canvas object has no box of its own, so the outermost box sits on the whole screen.
        var node = _world.Canvas("Canvas");
        ScreenRect? rect = null;
        // Each box is created under the previous one, so its anchors refer to that box. After the
        // loop, rect holds the innermost.
        foreach (var box in chain)
        {
            node = _world.CreateObject("Box", node.Transform);
            rect = node.AddComponent<ScreenRect>();
            rect.Size = box.Size;
            // Falls back to the value the new component already has, not to a constant of the
            // test.
            rect.AnchorMin = box.AnchorMin ?? rect.AnchorMin;
            rect.AnchorMax = box.AnchorMax ?? rect.AnchorMax;
            rect.Pivot = box.Pivot ?? rect.Pivot;
            rect.AnchoredPosition = box.Position;
            if (box.Scale is { } scale) node.Transform.LocalScale = new Vector3(scale, 1f);
        }

        // The null-forgiving mark relies on each case having at least one box.
        var actual = rect!.GetScreenRectangle();

        float[] expectedValues = [expected.X, expected.Y, expected.Width, expected.Height];
        float[] actualValues = [actual.X, actual.Y, actual.Width, actual.Height];
        // Compared with a small tolerance because scaling works in floats; the layout's name tells
        // which case failed.
        Assert.True(expectedValues.Zip(actualValues).All(pair => MathF.Abs(pair.First - pair.Second) < 1e-3f), $"{layout}: got {actual}");
    }

    /// <summary>
    /// The rectangle spans x from 100 to 110 and y from 50 to 70. With the upper edges left out, a
    /// point on the border shared by two adjoining rectangles belongs to just one of them.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, true)]
    [InlineData(99.9f, 50f, false)]
    [InlineData(110f, 70f, false)]
    [InlineData(109.9f, 69.9f, true)]
    public void Rectangle_holds_its_lower_edges_but_not_its_upper_ones(float x, float y, bool inside) =>
        Assert.Equal(inside, new ScreenRectangle(100, 50, 10, 20).Contains(new Vector2(x, y)));

    [Fact]
    public void Content_sets_box_vectors_from_two_numbers_and_refuses_three()
    {
        var root = Directory.CreateTempSubdirectory("velmora-ui-").FullName;
        try
        {
            // With anchors and pivot at (0, 0), the position and size pass straight through to the
            // rectangle, so each number in the file can be recognised in the result. A vector read
            // into the wrong field would show.
            File.WriteAllText(Path.Combine(root, "good.json"), """
                { "objects": [ { "name": "Bar", "components": [ { "type": "ScreenRect",
                  "fields": { "_anchorMin": [0, 0], "_anchorMax": [0, 0], "_pivot": [0, 0], "_anchoredPosition": [10, 20], "_size": [200, 100] } } ] } ] }
                """);
            File.WriteAllText(Path.Combine(root, "bad.json"), """
                { "objects": [ { "name": "Bar", "components": [ { "type": "ScreenRect", "fields": { "_size": [200, 100, 1] } } ] } ] }
                """);
            // The catalog is given ScreenRect alone, the one component type both scenes use.
            var loader = new ContentLoader(root, new ComponentCatalog([typeof(ScreenRect)]));

            _world.LoadScene(loader.LoadScene("good.json"));
            Assert.Equal(new ScreenRectangle(10, 20, 200, 100), _world.Roots[0].GetComponent<ScreenRect>()!.GetScreenRectangle());

            // The error comes from loading the file, before anything is handed to the world. The
            // message has to name both the expected form and the count found, so whoever edits the
            // content can correct it.
            var error = Assert.Throws<ContentException>(() => loader.LoadScene("bad.json"));
            Assert.Contains("expected [x, y] (two numbers), got an array of 3 items", error.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind. It holds both scenes,
            // hence the recursive delete.
            Directory.Delete(root, recursive: true);
        }
    }
}
