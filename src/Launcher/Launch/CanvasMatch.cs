using Engine;

namespace FirstPackage;

/// <summary>The canvas scaler's width-or-height match for a screen shape.</summary>
internal static class CanvasMatch
{
    private const int TallScreenHeight = 1500;
    private const float WideRatioLimit = 1.7f;
    private const float WideRatioBase = 1.8f;
    private const float MaxWideMatch = 0.45f;
    private const float StepWideMatch = 0.3f;

    /// <summary>
    /// Tall screens and screens up to 1.7:1 match the height; wider ones lean towards the width in
    /// steps, so very wide phones keep the interface on screen. All in single precision: a screen of
    /// no size gives a ratio that is not a number, passes no test and comes back unchanged.
    /// </summary>
    public static float For(int width, int height)
    {
        if (height > TallScreenHeight)
        {
            return 1f;
        }
        var ratio = (float)width / height;
        if (ratio <= WideRatioLimit)
        {
            return 1f;
        }
        var x = ratio - WideRatioBase;
        if (x > MaxWideMatch)
        {
            return MaxWideMatch;
        }
        if (x > StepWideMatch)
        {
            return StepWideMatch;
        }
        return MathF.Max(x, 0f);
    }
}
