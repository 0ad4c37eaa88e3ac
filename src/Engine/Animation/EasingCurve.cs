/*
 * Turns a time into a value by blending between keyed points. The constructor sorts the keys once,
 * and Evaluate relies on that order to find the two keys around the time. The two factories differ
 * only in the tangents they give their keys.
 */
namespace Engine.Animation;

public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>A curve of keys with tangents, evaluated with cubic Hermite segments and held flat outside.</summary>
public sealed class EasingCurve
{
    private readonly CurveKey[] keys;

    public EasingCurve(params CurveKey[] keys)
    {
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>Keys (t0, v0) and (t1, v1) with flat tangents: 3t² - 2t³ between them.</summary>
    public static EasingCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static EasingCurve Linear(float t0, float v0, float t1, float v1)
    {
        // This slope on both tangents makes the cubic a straight line: (0, 0) to (2, 10) gives 5,
        // so time 0.5 gives 2.5. Equal times take slope 0, avoiding a division by zero.
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public float Evaluate(float t)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (t >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // Stops at the first key at or after t, so where two inner keys share a time, that exact
        // time gives the first one's value.
        int i = 1;
        while (keys[i].Time < t)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        float s = (t - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = (2 * s3) - (3 * s2) + 1;
        float h10 = s3 - (2 * s2) + s;
        float h01 = (-2 * s3) + (3 * s2);
        float h11 = s3 - s2;
        // Tangents are value per unit of time while s runs from 0 to 1, so dt rescales them.
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}
