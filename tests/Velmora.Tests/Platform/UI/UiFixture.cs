using System.Numerics;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

/// <summary>Builds live UI objects in a world, and sets designer fields by name as the content loader would.</summary>
internal static class UiFixture
{
    /// <summary>The layout size the tests author boxes at.</summary>
    public static readonly Vector2 ReferenceSize = new(1280f, 720f);

    public static Touch Began(float x, float y, int finger = 0) => new(finger, new Vector2(x, y), TouchPhase.Began);
    public static Touch Moved(float x, float y, int finger = 0) => new(finger, new Vector2(x, y), TouchPhase.Moved);
    public static Touch Stationary(float x, float y, int finger = 0) => new(finger, new Vector2(x, y), TouchPhase.Stationary);
    public static Touch Ended(float x, float y, int finger = 0) => new(finger, new Vector2(x, y), TouchPhase.Ended);
    public static Touch Canceled(float x, float y, int finger = 0) => new(finger, new Vector2(x, y), TouchPhase.Canceled);

    public static GameObject Canvas(this World world, string name, int sortOrder = 0, Transform? parent = null)
    {
        var gameObject = world.CreateObject(name, parent);
        gameObject.AddComponent<Canvas>().SortOrder = sortOrder;
        return gameObject;
    }

    /// <summary>A child box <paramref name="width"/> by <paramref name="height"/> reference pixels, centred on its parent unless moved.</summary>
    public static GameObject Box(this GameObject parent, string name, float width, float height, float x = 0f, float y = 0f)
    {
        var gameObject = parent.World!.CreateObject(name, parent.Transform);
        var rect = gameObject.AddComponent<ScreenRect>();
        rect.Size = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return gameObject;
    }

    public static Image Filled(this GameObject gameObject, byte red)
    {
        var image = gameObject.AddComponent<Image>();
        image.Color = new Color(red, 0, 0);
        return image;
    }
}
