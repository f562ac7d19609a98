namespace CatRace.Platform.Ads;

/// <summary>
/// Paints a house-ad picture: a gradient in the unit's colour with a border and a cat's head, at the left of
/// wide banners and in the upper part of taller pictures, leaving the rest for the title and line the game
/// writes over it, with two speed lines along the bottom.
/// </summary>
internal static class CreativePainter
{
    public static byte[] PaintPng(int width, int height, (byte R, byte G, byte B) colour)
    {
        var pixels = new byte[width * height * 4];
        var border = Math.Max(2, Math.Min(width, height) / 25);
        var wide = width >= 2 * height;
        var radius = wide ? height * 0.32 : Math.Min(width, height) * 0.2;
        var centreX = wide ? height * 0.6 : width / 2.0;
        var centreY = wide ? height * 0.56 : Math.Max(radius * 1.8, height * 0.3);

        for (var y = 0; y < height; y++)
        {
            var shade = 1.0 - 0.35 * y / height;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = (colour.R * shade, colour.G * shade, colour.B * shade);
                if (x < border || y < border || x >= width - border || y >= height - border)
                {
                    (r, g, b) = (255, 255, 255);
                }
                else if (IsCat(x - centreX, y - centreY, radius, out var isFeature))
                {
                    (r, g, b) = isFeature ? (40, 30, 30) : (250, 245, 235);
                }
                else if (!wide && IsSpeedLine(x, y, border * 3, width, height))
                {
                    (r, g, b) = (255, 255, 255);
                }

                var i = (y * width + x) * 4;
                pixels[i] = (byte)r;
                pixels[i + 1] = (byte)g;
                pixels[i + 2] = (byte)b;
                pixels[i + 3] = 255;
            }
        }

        return PngEncoder.Encode(width, height, pixels);
    }

    private static bool IsCat(double dx, double dy, double radius, out bool isFeature)
    {
        isFeature = false;
        var eye = radius * 0.14;
        if (Inside(dx + radius * 0.38, dy + radius * 0.1, eye) || Inside(dx - radius * 0.38, dy + radius * 0.1, eye)
            || Inside(dx, dy - radius * 0.25, eye * 0.6))
        {
            isFeature = true;
            return true;
        }

        if (Inside(dx, dy, radius))
        {
            return true;
        }

        // Ears: triangles standing on the upper half of the head.
        var ear = Math.Abs(dx) - radius * 0.55;
        var rise = -dy - radius * 0.45;
        return rise > 0 && rise < radius * 0.6 && Math.Abs(ear) < (radius * 0.6 - rise) * 0.55;
    }

    /// <summary>Two dashed lines near the bottom edge.</summary>
    private static bool IsSpeedLine(int x, int y, double startX, int width, int height)
    {
        var thickness = Math.Max(2, height / 90);
        var first = height - height / 10;
        var second = first - 3 * thickness;
        bool onLine = (y >= first && y < first + thickness) || (y >= second && y < second + thickness);
        return onLine && x >= startX && x < width - startX && (x - (int)startX) % 40 < 28;
    }

    private static bool Inside(double dx, double dy, double radius) => dx * dx + dy * dy <= radius * radius;
}
