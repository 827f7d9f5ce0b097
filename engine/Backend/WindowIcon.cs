using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Frostline.Engine;

/// <summary>The window's icon: our snowman, two snowballs with coal eyes, a carrot nose and a red scarf.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static unsafe void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new RlColor(0, 0, 0, 0));
        Draw(&image);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private static unsafe void Draw(RlImage* image)
    {
        var shadow = new RlColor(170, 200, 235, 255);
        var snow = new RlColor(250, 252, 255, 255);
        var coal = new RlColor(35, 35, 45, 255);
        var carrot = new RlColor(245, 130, 40, 255);
        var scarf = new RlColor(220, 45, 60, 255);

        // Body, then head; a blue rim under each ball reads as its shaded side at this size.
        Raylib.ImageDrawCircle(image, 32, 44, 19, shadow);
        Raylib.ImageDrawCircle(image, 31, 43, 17, snow);
        Raylib.ImageDrawCircle(image, 32, 19, 14, shadow);
        Raylib.ImageDrawCircle(image, 31, 18, 12, snow);
        Raylib.ImageDrawRectangle(image, 18, 28, 28, 6, scarf);
        Raylib.ImageDrawRectangle(image, 36, 30, 6, 14, scarf);
        Raylib.ImageDrawCircle(image, 26, 15, 2, coal);
        Raylib.ImageDrawCircle(image, 36, 15, 2, coal);
        Raylib.ImageDrawTriangle(image, new(31, 19), new(31, 23), new(44, 21), carrot);
        Raylib.ImageDrawCircle(image, 31, 41, 2, coal);
        Raylib.ImageDrawCircle(image, 31, 50, 2, coal);
    }
}
