namespace Isleherd.Engine.Navigation;

/// <summary>
/// Closest points of two segments in the ground plane, each given by its middle and its half (the
/// vector from the middle to one end): how capsule bodies find where they touch. A half of zero is a
/// point, so a disc is the capsule of a zero segment.
/// </summary>
public static class Segments
{
    private const float Eps = 1e-9f;

    /// <summary>
    /// The vector from the closest point of segment b to the closest point of segment a (for two points,
    /// the centres' difference, exactly).
    /// </summary>
    public static void Gap(float ax, float az, float ahx, float ahz, float bx, float bz, float bhx, float bhz, out float gx, out float gz)
    {
        Closest(ax, az, ahx, ahz, bx, bz, bhx, bhz, out var s, out var t);
        gx = ax + ahx * s - (bx + bhx * t);
        gz = az + ahz * s - (bz + bhz * t);
    }

    /// <summary>How far apart two capsules (middle, half of the segment, radius) stand: below 0 they overlap by as much.</summary>
    public static float Clearance(float ax, float az, float ahx, float ahz, float ar, float bx, float bz, float bhx, float bhz, float br)
    {
        Gap(ax, az, ahx, ahz, bx, bz, bhx, bhz, out var gx, out var gz);
        return MathF.Sqrt(gx * gx + gz * gz) - ar - br;
    }

    /// <summary>
    /// The parameters in [-1, 1] of the closest points, a + s * ah and b + t * bh (after the method of
    /// Ericson's Real-Time Collision Detection, 5.1.9, with the segments running from middle - half to middle + half).
    /// </summary>
    public static void Closest(float ax, float az, float ahx, float ahz, float bx, float bz, float bhx, float bhz, out float s, out float t)
    {
        // With the ends p = a - ah, q = b - bh and the directions d1 = 2 ah, d2 = 2 bh, parameters in [0, 1].
        var d1x = 2f * ahx; var d1z = 2f * ahz;
        var d2x = 2f * bhx; var d2z = 2f * bhz;
        var rx = (ax - ahx) - (bx - bhx); var rz = (az - ahz) - (bz - bhz);
        var a = d1x * d1x + d1z * d1z;
        var e = d2x * d2x + d2z * d2z;
        var f = d2x * rx + d2z * rz;
        float u, v;
        if (a <= Eps && e <= Eps) { s = 0f; t = 0f; return; }
        if (a <= Eps) { u = 0f; v = Clamp01(f / e); }
        else
        {
            var c = d1x * rx + d1z * rz;
            if (e <= Eps) { v = 0f; u = Clamp01(-c / a); }
            else
            {
                var b = d1x * d2x + d1z * d2z;
                var denom = a * e - b * b;
                // Parallel segments: any point of a will do; its middle keeps a symmetric pair symmetric.
                u = denom > Eps * a * e ? Clamp01((b * f - c * e) / denom) : 0.5f;
                v = (b * u + f) / e;
                if (v < 0f) { v = 0f; u = Clamp01(-c / a); }
                else if (v > 1f) { v = 1f; u = Clamp01((b - c) / a); }
            }
        }
        s = 2f * u - 1f;
        t = 2f * v - 1f;
    }

    /// <summary>The parameter in [-1, 1] of the point of segment (a, ah) closest to the point p.</summary>
    public static float ClosestTo(float ax, float az, float ahx, float ahz, float px, float pz)
    {
        var hh = ahx * ahx + ahz * ahz;
        if (hh <= Eps) return 0f;
        var k = ((px - ax) * ahx + (pz - az) * ahz) / hh;
        return k < -1f ? -1f : k > 1f ? 1f : k;
    }

    private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;
}
