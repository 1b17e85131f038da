/*
 * Computes the shaped progress of a tween from its linear progress t. Evaluate settles the ends
 * first, then picks a polynomial by ease, and has no state.
 */
namespace Kestrel.Engine.Tweening;

/// <summary>The ease curves: each maps 0 to 0 and 1 to 1 exactly, so a tween lands on its end value.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside 0 to 1 is clamped here, so the curves below see only values strictly
        // between the two.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                if (t < 0.5f)
                {
                    return 2f * t * t;
                }

                // The second half mirrors the first, and both meet at 0.5. For t = 0.75, q is 0.5
                // and the result is 1 - 0.25 / 2 = 0.875.
                float q = (-2f * t) + 2f;
                return 1f - (q * q / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                float c = 1f - t;
                return 1f - (c * c * c);
            case Ease.InOutCubic:
                if (t < 0.5f)
                {
                    return 4f * t * t * t;
                }

                float c2 = (-2f * t) + 2f;
                return 1f - (c2 * c2 * c2 / 2f);
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                float u = 1f - t;
                return 1f - (u * u * u * u * u);
            case Ease.InOutQuint:
                if (t < 0.5f)
                {
                    return 16f * t * t * t * t * t;
                }

                float v = (-2f * t) + 2f;
                return 1f - (v * v * v * v * v / 2f);
            // Linear has no case of its own and lands here.
            default:
                return t;
        }
    }
}
