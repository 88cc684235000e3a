namespace Velmora.Platform.Hosting;

/// <summary>A square picture for the window and the task bar: <see cref="Size"/> by <see cref="Size"/> pixels of red, green, blue and alpha, top row first.</summary>
public sealed record AppIcon(int Size, byte[] Rgba);
