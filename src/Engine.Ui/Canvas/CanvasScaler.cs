namespace Engine.Ui;

/// <summary>
/// Scales its canvas with the screen: the interface is designed at <see cref="referenceResolution"/>,
/// and <see cref="widthOrHeightMatch"/> says which screen side it follows, 0 the width, 1 the height,
/// values between blending the two (on a logarithmic scale, so 0.5 treats halving and doubling alike).
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vec2 referenceResolution = new(1280, 720);
    public float widthOrHeightMatch;

    /// <summary>Window pixels per canvas unit for a screen (or viewport) of this many pixels.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1;
        }
        var match = Math.Clamp(widthOrHeightMatch, 0f, 1f);
        if (float.IsNaN(match))
        {
            match = 0;
        }
        var logWidth = Math.Log2(screenWidth / referenceResolution.X);
        var logHeight = Math.Log2(screenHeight / referenceResolution.Y);
        return (float)Math.Pow(2, logWidth + ((logHeight - logWidth) * match));
    }
}
